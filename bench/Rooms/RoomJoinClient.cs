using Corvenet.Bridges.RoomSync;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Testing;

namespace Scalo.Bench.Rooms;

/// <summary>
/// A client of the in-room layer over LiteNetLib on an engine loop of its own: connects to a room, presents a token
/// and completes with the room's answer; leaving stops the client so the next join starts afresh.
/// </summary>
internal sealed class RoomJoinClient : IDisposable
{
    private readonly EngineLoopThread _loop = new(targetFrameRate: 1000);
    private readonly RoomNetworkManager _manager;
    private TaskCompletionSource<ValidateRoomAccessResultMessage>? _answer;

    public RoomJoinClient()
    {
        _manager = _loop.Invoke(() =>
        {
            var manager = new GameObject("Room network").AddComponent(new RoomNetworkManager());
            manager.Client.RegisterHandler<ValidateRoomAccessResultMessage>((_, m) => _answer?.TrySetResult(m), requireAuthentication: false);
            return manager;
        });
    }

    /// <summary>Connects, presents the token and gives the room's answer with the moment the connection opened.</summary>
    public async Task<(ValidateRoomAccessResultMessage Answer, TimeSpan Connected)> JoinAsync(string ip, int port, string token, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var answer = new TaskCompletionSource<ValidateRoomAccessResultMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        _loop.Invoke(() =>
        {
            _answer = answer;
            _manager.SetAddress(ip);
            _manager.SetPort(port);
            return _manager.StartClient();
        });
        while (!_loop.Invoke(() => _manager.Client.IsConnected))
        {
            if (clock.Elapsed > limit)
                throw new TimeoutException("the room did not take the connection");
            await Task.Delay(1);
        }
        var connected = clock.Elapsed;
        _loop.Invoke(() =>
        {
            _manager.Client.Send(new ValidateRoomAccessRequestMessage { Token = token });
            return 0;
        });
        if (await Task.WhenAny(answer.Task, Task.Delay(limit)) != answer.Task)
            throw new TimeoutException("the room did not answer the token");
        return (answer.Task.Result, connected);
    }

    public void Leave() => _loop.Invoke(() =>
    {
        _manager.StopClient();
        return 0;
    });

    public void Dispose() => _loop.Dispose();
}
