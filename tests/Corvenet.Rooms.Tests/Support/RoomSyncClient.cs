using Corvenet.Bridges.RoomSync;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Testing;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// A client of the in-room layer on a host of its own over LiteNetLib: connects to a room, presents a token and
/// records the room's answer; ready and player requests are the test's to send.
/// </summary>
internal sealed class RoomSyncClient : IDisposable
{
    private readonly EngineLoopThread _loop = new(targetFrameRate: 200);
    private readonly RoomNetworkManager _manager;
    private ValidateRoomAccessResultMessage? _result;

    public RoomSyncClient()
    {
        _manager = _loop.Invoke(() =>
        {
            var manager = new GameObject("Room network").AddComponent(new RoomNetworkManager { PlayerTemplate = Scalo.App.RoomOnlineScene.Player });
            manager.Client.RegisterHandler<ValidateRoomAccessResultMessage>((_, m) => _result = m, requireAuthentication: false);
            return manager;
        });
    }

    public bool IsConnected => On(() => _manager.Client.IsConnected);

    public bool HasPlayer => On(() => _manager.Client.LocalPlayer != null);

    /// <summary>Spawned objects the client sees.</summary>
    public int ObjectCount => On(() => _manager.Client.Spawned.Count);

    public (ResponseStatus Status, string Error)? Result => On(() => _result is { } r ? (r.Status, r.Error) : ((ResponseStatus, string)?)null);

    public T On<T>(Func<T> work) => _loop.Invoke(work, RoomsStack.Wait);

    /// <summary>Connects, handing <paramref name="ticket"/> with the request as the game's client hands its token.</summary>
    public void Connect(string ip, int port, string ticket = "")
    {
        BeginConnect(ip, port, ticket);
        Assert.True(Scalo.TestSupport.Wait.Until(() => IsConnected, RoomsStack.Wait), "the client did not connect to the room");
    }

    /// <summary>Starts connecting without waiting, for a room whose frames the test steps.</summary>
    public void BeginConnect(string ip, int port, string ticket = "") => On(() =>
    {
        _manager.Transport.ConnectTicket = ticket;
        _manager.SetAddress(ip);
        _manager.SetPort(port);
        return _manager.StartClient();
    });

    public void SendToken(string token) => On(() =>
    {
        _manager.Client.Send(new ValidateRoomAccessRequestMessage { Token = token });
        return 0;
    });

    public (ResponseStatus Status, string Error) Validate(string token)
    {
        SendToken(token);
        Assert.True(Scalo.TestSupport.Wait.Until(() => Result != null, RoomsStack.Wait), "the room did not answer the token");
        return Result!.Value;
    }

    /// <summary>Reports ready and asks for a player, as a client does once its scene loaded.</summary>
    public void ReadyAndAddPlayer() => On(() =>
    {
        _manager.Client.Ready();
        _manager.Client.AddPlayer();
        return 0;
    });

    public void Leave() => On(() =>
    {
        _manager.StopClient();
        return 0;
    });

    public void Dispose() => _loop.Dispose();
}
