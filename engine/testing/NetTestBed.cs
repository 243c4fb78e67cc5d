using Scalo.Engine.Net;

namespace Scalo.Engine.Testing;

/// <summary>
/// A server host and any number of client hosts in one process, on one manual clock, joined by the loopback
/// transport on a port of their own. <see cref="Step"/> runs one frame on the server, then on each client, so
/// tests check timings exactly and never sleep; each frame runs with its host as <see cref="EngineHost.Current"/> (the caller's comes back after). All hosts belong to the thread that made the bed.
/// </summary>
public sealed class NetTestBed : IDisposable
{
    private static int nextPort = 41000;
    private readonly Action<NetworkManager>? configure;
    private readonly Action<EngineOptions>? options;
    private readonly Func<GameObject, NetworkManager>? addManager;
    private readonly List<NetBedPeer> clients = new();
    private readonly NetTransport? realTransport;

    /// <summary>
    /// Makes the server host and <paramref name="clients"/> client hosts (not started). <paramref name="configure"/>
    /// sets up every manager alike (templates, scenes, flags); <paramref name="options"/> every host's options
    /// (the build list); <paramref name="addManager"/> adds a derived manager instead of the plain one.
    /// </summary>
    public NetTestBed(int clients = 1, Action<NetworkManager>? configure = null, Action<EngineOptions>? options = null,
        Func<GameObject, NetworkManager>? addManager = null, Action<LoopbackTransport>? transport = null, NetTransport? realTransport = null)
    {
        this.configure = configure;
        this.options = options;
        this.addManager = addManager;
        Port = Interlocked.Increment(ref nextPort);
        Transport = new LoopbackTransport { Clock = Clock, Port = Port };
        transport?.Invoke(Transport);
        this.realTransport = realTransport;
        Server = MakePeer("server");
        for (int i = 0; i < clients; i++)
            this.clients.Add(MakePeer($"client{i + 1}"));
    }

    /// <summary>The clock every host reads.</summary>
    public ManualClock Clock { get; } = new();

    /// <summary>
    /// The loopback port of this bed. With a socket transport given as <c>realTransport</c> the hosts use it instead
    /// (set its port), and <see cref="StepUntil"/> lets a little real time pass between frames.
    /// </summary>
    public int Port { get; }

    /// <summary>The transport settings every host shares (delay, loss, seed).</summary>
    public LoopbackTransport Transport { get; }

    /// <summary>The server host.</summary>
    public NetBedPeer Server { get; }

    /// <summary>The client hosts, in the order they were made.</summary>
    public IReadOnlyList<NetBedPeer> Clients => clients;

    private NetBedPeer MakePeer(string label)
    {
        var o = new EngineOptions
        {
            Clock = Clock,
            DataPath = Path.Combine(Path.GetTempPath(), "scalo-net-" + Guid.NewGuid().ToString("N")),
            DeviceUniqueId = "test-" + label,
            DeviceName = label,
            EchoLogToConsole = false,
        };
        options?.Invoke(o);
        var host = new EngineHost(o);
        Exceptions.Watch(host);
        host.Start();
        var go = host.CreateObject("NetworkManager");
        var manager = addManager?.Invoke(go) ?? go.AddComponent<NetworkManager>();
        manager.Transport = realTransport ?? Transport;
        configure?.Invoke(manager);
        return new NetBedPeer(label, host, manager, o.DataPath);
    }

    /// <summary>Adds a client host (a late joiner); start it with <see cref="NetBedPeer.Manager"/>.</summary>
    public NetBedPeer AddClient()
    {
        var p = MakePeer($"client{clients.Count + 1}");
        clients.Add(p);
        return p;
    }

    /// <summary>Starts the server (as a host when <paramref name="host"/>), then every client, and steps until each client is ready.</summary>
    public NetTestBed Start(bool host = false)
    {
        var caller = EngineHost.Current;
        Server.Host.MakeCurrent();
        bool ok = host ? Server.Manager.StartHost() : Server.Manager.StartServer();
        if (!ok)
            throw new InvalidOperationException("The bed's server did not start: " + string.Join(" | ", Server.Logged.Select(e => e.Message)));
        foreach (var c in clients)
        {
            c.Host.MakeCurrent();
            c.Manager.StartClient();
        }
        caller?.MakeCurrent();
        StepUntil(() => clients.All(c => c.Manager.Client.IsReady));
        return this;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/>: the server's, then each client's.</summary>
    public void Step(int frames = 1, double frameSeconds = 0.02)
    {
        var caller = EngineHost.Current;
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(frameSeconds);
            // Each host is the flow's current one while its frame runs, so code that reads a host's statics
            // (the game's player list, the wallet) finds its own.
            Server.Host.MakeCurrent();
            Server.Host.Tick();
            foreach (var c in clients)
                if (c.Host.State == HostState.Running)
                {
                    c.Host.MakeCurrent();
                    c.Host.Tick();
                }
        }
        caller?.MakeCurrent();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 500, double frameSeconds = 0.02)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step(1, frameSeconds);
            if (realTransport is not null)
                Thread.Sleep(2); // a socket transport needs real time for its packets

        }
        return condition();
    }

    /// <summary>Shuts every host down.</summary>
    public void Dispose()
    {
        foreach (var c in clients)
            c.Dispose();
        Server.Dispose();
        Exceptions.ThrowIfUnexpected("The net test bed");
    }

    /// <summary>The exceptions every host of the bed logged, and those the test expects; the dispose fails on the others.</summary>
    public LoggedExceptions Exceptions { get; } = new();
}

/// <summary>One host of a <see cref="NetTestBed"/>: its engine, its manager and what it logged.</summary>
public sealed class NetBedPeer : IDisposable
{
    private readonly List<LogEntry> logged = new();
    private readonly string? folder;

    internal NetBedPeer(string label, EngineHost host, NetworkManager manager, string? folder)
    {
        this.folder = folder;
        Label = label;
        Host = host;
        Manager = manager;
        host.Log.MessageLogged += e => { lock (logged) logged.Add(e); };
    }

    /// <summary>"server", "client1"…</summary>
    public string Label { get; }

    /// <summary>The host.</summary>
    public EngineHost Host { get; }

    /// <summary>Its network manager.</summary>
    public NetworkManager Manager { get; }

    /// <summary>Its server side.</summary>
    public NetworkServer Server => Manager.Server;

    /// <summary>Its client side.</summary>
    public NetworkClient Client => Manager.Client;

    /// <summary>Everything it logged so far.</summary>
    public IReadOnlyList<LogEntry> Logged
    {
        get { lock (logged) return logged.ToArray(); }
    }

    /// <summary>Forgets what was logged (the list keeps its room).</summary>
    public void ClearLog()
    {
        lock (logged) logged.Clear();
    }

    /// <summary>Whether a message containing <paramref name="text"/> was logged.</summary>
    public bool HasLogged(string text) => Logged.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>The client-side copy of the object with network id <paramref name="netId"/>, or null.</summary>
    public T? Find<T>(uint netId) where T : class
    {
        if (Client.Spawned.TryGetValue(netId, out var id))
            return id.GetComponent<T>();
        if (Server.Spawned.TryGetValue(netId, out var sid))
            return sid.GetComponent<T>();
        return null;
    }

    /// <summary>Shuts the host down and removes its folder.</summary>
    public void Dispose()
    {
        Host.Dispose();
        try { if (folder is not null && Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
