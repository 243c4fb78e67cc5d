using System.Collections.Concurrent;
using Corvenet.Core;
using Scalo.Engine.Testing;

namespace Corvenet.Net.Tests.Support;

/// <summary>
/// A server socket and a client socket on loopback. The client lives on a real-time engine loop (its main
/// thread); <see cref="OnMain"/> runs work there. Events are recorded in the order the client raised them.
/// </summary>
internal sealed class ClientHarness : IDisposable
{
    public ClientHarness(Action<ServerFixture>? configureServer = null)
    {
        Server = new ServerFixture();
        configureServer?.Invoke(Server);
        Loop = Server.Loop;
        Client = OnMain(() =>
        {
            var socket = new WsClientSocket();
            socket.OnStatusChangedEvent += status => Events.Enqueue("status " + status);
            socket.OnConnectionOpenEvent += _ => Events.Enqueue("open main=" + Loop.Host.IsMainThread);
            socket.OnConnectionCloseEvent += _ => Events.Enqueue("close main=" + Loop.Host.IsMainThread);
            return socket;
        });
    }

    public ServerFixture Server { get; }

    public EngineLoopThread Loop { get; }

    public WsClientSocket Client { get; }

    public ConcurrentQueue<string> Events { get; } = new();

    public T OnMain<T>(Func<T> work) => Loop.Invoke(work, TimeSpan.FromSeconds(10));

    public void OnMain(Action work) => Loop.Invoke(work, TimeSpan.FromSeconds(10));

    public void Connect() => OnMain(() => Client.Connect("127.0.0.1", Server.Socket.Port, 5));

    /// <summary>Connects and waits for the open event.</summary>
    public void ConnectAndOpen()
    {
        Connect();
        WaitFor(() => Client.Status == ConnectionStatus.Connected);
    }

    public void WaitFor(Func<bool> condition, double seconds = 10)
    {
        if (!Loop.WaitUntil(condition, TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException("The client did not get there in time; events: " + string.Join(", ", Events));
    }

    public void Dispose()
    {
        try
        {
            OnMain(() => Client.Close(false));
        }
        finally
        {
            Server.Dispose();
        }
    }
}
