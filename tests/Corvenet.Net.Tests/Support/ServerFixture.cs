using System.Collections.Concurrent;
using Corvenet.Core;

namespace Corvenet.Net.Tests.Support;

/// <summary>
/// A server socket on a free loopback port whose owner behaves like the server host: it keeps the connected
/// peers and disposes each one on its disconnect.
/// </summary>
internal sealed class ServerFixture : IDisposable
{
    private readonly RealTimeLoop loop = new();

    public ServerFixture(Action<WsServerSocket>? configure = null)
    {
        Socket = new WsServerSocket();
        configure?.Invoke(Socket);
        Socket.OnPeerConnectedEvent += peer =>
        {
            peer.OnMessageReceivedEvent += AdmitEveryone;
            Connected.Enqueue(peer);
            PeerConnected?.Invoke(peer);
        };
        Socket.OnPeerDisconnectedEvent += peer =>
        {
            Disconnected.Enqueue(peer);
            peer.Dispose();
        };
        if (!Socket.Listen("127.0.0.1", 0))
            throw new InvalidOperationException("The test server did not start");
    }

    public WsServerSocket Socket { get; }

    /// <summary>The engine loop whose host the server's connections run on.</summary>
    public Scalo.Engine.Testing.EngineLoopThread Loop => loop.Loop;

    public ConcurrentQueue<IPeer> Connected { get; } = new();

    public ConcurrentQueue<IPeer> Disconnected { get; } = new();

    /// <summary>Runs on the server's thread for every new peer (subscribe to its messages here).</summary>
    public Action<IPeer>? PeerConnected { get; set; }

    public string Url(string path = "/cvn") => $"ws://127.0.0.1:{Socket.Port}{path}";

    public async Task<IPeer> NextPeerAsync(int index)
    {
        await Until(() => Connected.Count > index);
        return Connected.ToArray()[index];
    }

    /// <summary>
    /// A handler for the test's own messages: the access request of a client socket's connection check is
    /// answered by the fixture and never reaches it.
    /// </summary>
    public static IncommingMessageHandler Except(IncommingMessageHandler handler) => message =>
    {
        if (message.OpCode != CvnOpCodes.ServerAccessRequest)
            handler(message);
    };

    // Whether a client socket's connection check is the real one or passes at once, it passes here.
    private static void AdmitEveryone(IIncomingMessage message)
    {
        if (message.OpCode == CvnOpCodes.ServerAccessRequest && message.IsExpectingResponse)
            message.Respond(ResponseStatus.Success);
    }

    public static async Task Until(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("The condition did not come true in time");
            await Task.Delay(10);
        }
    }

    public void Dispose()
    {
        Socket.Stop();
        loop.Dispose();
    }
}
