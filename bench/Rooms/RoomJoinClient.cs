using System.Diagnostics;
using Corvenet.Bridges.RoomSync;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Testing;

namespace Scalo.Bench.Rooms;

/// <summary>
/// A client of the in-room layer over LiteNetLib on an engine loop of its own: connects to a room, presents the
/// token as soon as the connection opens (as the game's room client does) and completes with the room's answer;
/// leaving stops the client so the next join starts afresh (its UDP end started anew by <see cref="Prepare"/>). Its
/// loop runs a frame as soon as a packet arrives, so the figure is the room's and the master's, not this loop's frame
/// pacing.
/// </summary>
internal sealed class RoomJoinClient : IDisposable
{
    private readonly EngineLoopThread _loop = new(targetFrameRate: 1000);
    private readonly RoomNetworkManager _manager;
    private TaskCompletionSource<ValidateRoomAccessResultMessage>? _answer;
    private string _token = "";
    private long _started;
    private long _connected;

    public RoomJoinClient()
    {
        _manager = _loop.Invoke(() =>
        {
            _loop.Host.Time.EarlyFrameGap = 0.00005f;
            var manager = new GameObject("Room network").AddComponent(new RoomNetworkManager());
            manager.Client.RegisterHandler<ValidateRoomAccessResultMessage>((_, m) => _answer?.TrySetResult(m), requireAuthentication: false);
            // A connection that closes before the answer ends the join at once rather than at the time limit.
            manager.OnDisconnectedEvent += _ => _answer?.TrySetException(new InvalidOperationException(
                "the room closed the connection before answering the token (the client's log line above gives the reason)"));
            manager.OnConnectedEvent += _ =>
            {
                _connected = Stopwatch.GetTimestamp();
                manager.Client.Send(new ValidateRoomAccessRequestMessage { Token = _token }, NetChannel.Reliable);
                manager.Client.SendNow();
            };
            return manager;
        });
    }

    /// <summary>
    /// Starts the client's UDP end on its loop, as the game's client does when it asks for a room's access, so the
    /// connect that follows the access only sends its request.
    /// </summary>
    public void Prepare() => _loop.Post(() => _manager.PrepareClient());

    /// <summary>Connects, presents the token and gives the room's answer with the time the connection took to open.</summary>
    public async Task<(ValidateRoomAccessResultMessage Answer, TimeSpan Connected)> JoinAsync(string ip, int port, string token, TimeSpan limit)
    {
        var answer = new TaskCompletionSource<ValidateRoomAccessResultMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        _loop.Post(() =>
        {
            _answer = answer;
            _token = token;
            _connected = 0;
            _started = Stopwatch.GetTimestamp();
            _manager.SetAddress(ip);
            _manager.SetPort(port);
            _manager.StartClient();
        });
        if (await Task.WhenAny(answer.Task, Task.Delay(limit)) != answer.Task)
            throw new TimeoutException(_loop.Invoke(() => _manager.Client.IsConnected) ? "the room did not answer the token" : "the room did not take the connection");
        // Both moments were written on the loop before it completed the answer.
        return (await answer.Task, Stopwatch.GetElapsedTime(Volatile.Read(ref _started), Volatile.Read(ref _connected)));
    }

    public void Leave() => _loop.Invoke(() =>
    {
        _manager.StopClient();
        return 0;
    });

    public void Dispose() => _loop.Dispose();
}
