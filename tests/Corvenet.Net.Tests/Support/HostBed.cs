using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Testing;

namespace Corvenet.Net.Tests.Support;

/// <summary>
/// A server host on a real-time engine loop, listening on a free loopback port, with client sockets pumped by the
/// same loop. Everything touching engine objects or client sockets goes through <see cref="On"/>.
/// </summary>
internal sealed class HostBed : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    private readonly List<IClientSocket> clients = [];

    public HostBed()
    {
        Loop = new EngineLoopThread(targetFrameRate: 200);
        // Server peers are made on socket threads, which find their host as the process's host.
        Loop.Host.MakeProcessHost();
    }

    public EngineLoopThread Loop { get; }

    public T On<T>(Func<T> func) => Loop.Invoke(func, Wait);

    private bool Quitting => Loop.Host.Application.QuitRequested;

    public void On(Action action) => Loop.Invoke(action, Wait);

    /// <summary>Makes a host component of type <typeparamref name="T"/> on a new object, configured before its first frame.</summary>
    public T AddHost<T>(Action<T>? configure = null, params Func<GameObject, BaseServerModule>[] modules) where T : ServerBehaviour, new() => On(() =>
    {
        var go = Loop.Host.CreateObject("Server");
        var host = go.AddComponent<T>();
        host.serverIp = "127.0.0.1";
        host.serverPort = 0;
        host.logLevel = Corvenet.Core.LogLevel.Debug;
        configure?.Invoke(host);
        foreach (var make in modules)
            make(Loop.Host.CreateObject("Module", go.Transform));
        return host;
    });

    /// <summary>A started host; the start must succeed.</summary>
    public ServerBehaviour StartHost(Action<ServerBehaviour>? configure = null, params Func<GameObject, BaseServerModule>[] modules)
    {
        var host = AddHost(configure, modules);
        Assert.True(On(() => host.StartServer()), "the host did not start");
        return host;
    }

    /// <summary>A client socket connecting to <paramref name="host"/> with <paramref name="password"/>.</summary>
    public IClientSocket Connect(ServerBehaviour host, string password = SecurityDefaults.ConnectionPassword) => On(() =>
    {
        var socket = new WsClientSocket { Password = password };
        clients.Add(socket);
        socket.Connect("127.0.0.1", host.Port, 10f);
        return (IClientSocket)socket;
    });

    /// <summary>Connects and waits until the access check has passed.</summary>
    public IClientSocket Admitted(ServerBehaviour host)
    {
        var socket = Connect(host);
        Until(() => socket.Status == ConnectionStatus.Connected, "the client was not admitted");
        return socket;
    }

    /// <summary>Sends a request from the loop and waits for its answer.</summary>
    public (ResponseStatus Status, byte[] Data) Request(IClientSocket socket, ushort opCode, byte[] data)
    {
        var done = new TaskCompletionSource<(ResponseStatus, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        On(() => socket.SendMessage(opCode, data, (status, response) => done.TrySetResult((status, response?.AsBytes() ?? []))));
        Assert.True(done.Task.Wait(Wait), "no answer");
        return done.Task.Result;
    }

    public void Until(Func<bool> condition, string what)
    {
        Assert.True(Loop.WaitUntil(condition, Wait), what);
    }

    public void Dispose()
    {
        try
        {
            if (!Quitting)
                On(() =>
            {
                foreach (var client in clients)
                    client.Close(false);
                foreach (var host in Loop.Host.FindObjectsOfType<ServerBehaviour>())
                    host.StopServer();
            });
        }
        catch (TimeoutException)
        {
            // The loop already quit (a test made the application quit); its shutdown stopped the servers.
        }
        finally
        {
            Loop.Dispose();
        }
    }
}

/// <summary>Tests that run real-time engine loops with servers: one at a time, so their timings stay honest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "hosts";
}

/// <summary>Swaps the facade's switches for the life of the object.</summary>
internal sealed class SwitchesScope : IDisposable
{
    private readonly CvnArgs previous;

    public SwitchesScope(params string[] commandLine)
    {
        previous = Cvn.Args;
        Cvn.Args = new CvnArgs(new CvnArgsSources(commandLine, [], Path.GetTempPath(), isMobile: true));
    }

    public void Dispose() => Cvn.Args = previous;
}
