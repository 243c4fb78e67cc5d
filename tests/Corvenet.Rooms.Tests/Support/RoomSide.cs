using System.Collections.Concurrent;
using Corvenet.Core;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// A room server as the tests drive it: its master connection, its own rooms API and the controllers it registered,
/// each with a scripted access provider that records the checks it is asked and answers as <see cref="Provider"/>
/// says (by default the controller's own provider, at once).
/// </summary>
internal sealed class RoomSide
{
    private readonly RoomsStack _stack;

    public RoomSide(RoomsStack stack, IClientSocket socket)
    {
        _stack = stack;
        Socket = socket;
        Rooms = new CvnRoomsServer(socket);
    }

    public IClientSocket Socket { get; }

    public CvnRoomsServer Rooms { get; }

    /// <summary>The checks the providers were asked, in order.</summary>
    public ConcurrentQueue<RoomAccessProviderCheck> Checks { get; } = new();

    /// <summary>How the providers answer; null answers through the controller's own provider.</summary>
    public Action<RoomController, RoomAccessProviderCheck, RoomAccessProviderCallbackDelegate>? Provider { get; set; }

    /// <summary>Registers a room and gives its controller, or fails with the master's text.</summary>
    public RoomController Register(RoomOptions options)
    {
        var (controller, error) = TryRegister(options);
        Assert.True(controller != null, "the registration failed: " + error);
        return controller;
    }

    public (RoomController? Controller, string? Error) TryRegister(RoomOptions options)
    {
        var (controller, error) = _stack.Call<(RoomController?, string?)>(done => Rooms.RegisterRoom(options, (c, e) => done((c, e)), Socket));
        if (controller != null)
        {
            _stack.On(() => controller.accessProvider = (check, give) =>
            {
                Checks.Enqueue(check);
                if (Provider != null)
                    Provider(controller, check, give);
                else
                    controller.DefaultAccessProvider(check, give);
            });
        }
        return (controller, error);
    }

    public (UsernameAndPeerIdPacket? Player, string? Error) Validate(int roomId, string token) =>
        _stack.Call<(UsernameAndPeerIdPacket?, string?)>(done => Rooms.ValidateAccess(roomId, token, (p, e) => done((p, e)), Socket));

    public (bool Ok, string Error) PlayerLeft(int roomId, int peerId) =>
        _stack.Call<(bool, string)>(done => Rooms.NotifyPlayerLeft(roomId, peerId, (ok, e) => done((ok, e)), Socket));

    public (bool Ok, string Error) Save(int roomId, RoomOptions options) =>
        _stack.Call<(bool, string)>(done => Rooms.SaveOptions(roomId, options, (ok, e) => done((ok, e)), Socket));

    /// <summary>Public options of a room on loopback.</summary>
    public static RoomOptions Options(string name = "Park", ushort max = 0, string password = "", bool isPublic = true, float accessTimeout = 10f) => new()
    {
        Name = name,
        RoomIp = "127.0.0.1",
        RoomPort = 1500,
        IsPublic = isPublic,
        MaxConnections = max,
        Password = password,
        AccessTimeoutPeriod = accessTimeout,
        RoomVersion = 3,
    };
}
