namespace Scalo.Engine.Net;

/// <summary>
/// Runs a host's networking in server, client or host mode, with the address, port (on the transport),
/// connection limit, online scene, player template and automatic-player flag. Derive from it and override the
/// callbacks; each base step is what the layer does by default, and an override may skip it. One manager per
/// host; its object survives scene loads. Every callback runs on the main thread.
/// </summary>
public class NetworkManager : Component
{
    private NetworkSystem? system;
    private readonly List<NetworkTemplate> spawnTemplates = new();
    private string? clientLoadingScene;
    private string? serverLoadingScene;

    /// <summary>The address the server binds and the client connects to (127.0.0.1 keeps a server local).</summary>
    public string NetworkAddress { get; set; } = "127.0.0.1";

    /// <summary>Greatest number of remote connections; one past it is refused.</summary>
    public int MaxConnections { get; set; } = 100;

    /// <summary>The scene the server runs and tells clients to load ("" to stay in the current one).</summary>
    public string OnlineScene { get; set; } = "";

    /// <summary>The scene a client loads after its connection closes ("" to stay).</summary>
    public string OfflineScene { get; set; } = "";

    /// <summary>The template spawned for each player.</summary>
    public NetworkTemplate? PlayerTemplate { get; set; }

    /// <summary>Whether clients ask for their player when they are ready.</summary>
    public bool AutoCreatePlayer { get; set; } = true;

    /// <summary>Whether the server counts connections authenticated when they open (false: mark them with <see cref="NetworkServer.MarkAuthenticated"/>).</summary>
    public bool AuthenticateOnConnect { get; set; } = true;

    /// <summary>What a headless process starts by itself.</summary>
    public HeadlessStartMode HeadlessStartMode { get; set; } = HeadlessStartMode.DoNothing;

    /// <summary>Frames per second of a server with no client and no window (at least 50).</summary>
    public int ServerTickRate { get; set; } = 60;

    /// <summary>
    /// A server without a window runs a frame as soon as handed-over work arrives (a posted action, an answer, a
    /// packet of a connection not yet admitted), but no sooner than this many seconds after the previous frame
    /// began (<see cref="EngineTime.EarlyFrameGap"/>): a join's steps do not each wait for the next tick. Admitted
    /// players' packets wait for the tick, so a busy room keeps its frame rate. 0 keeps to the tick.
    /// </summary>
    public float ServerEarlyFrameGap { get; set; } = 0.00025f;

    /// <summary>The transport (LiteNetLib by default; tests use a loopback).</summary>
    public NetTransport Transport { get; set; } = new LiteNetTransport();

    /// <summary>Whether the manager's object is kept across scene loads (true by default).</summary>
    public bool DontDestroyOnLoad { get; set; } = true;

    /// <summary>What runs now.</summary>
    public NetworkMode Mode { get; private set; }

    /// <summary>The host's sync layer.</summary>
    public NetworkSystem Network => system ??= NetworkSystem.For(Host);

    /// <summary>The server side.</summary>
    public NetworkServer Server => Network.Server;

    /// <summary>The client side.</summary>
    public NetworkClient Client => Network.Client;

    /// <summary>Whether a server or client runs.</summary>
    public bool IsNetworkActive => Server.Active || Client.Active;

    /// <summary>Templates spawned at run time besides the player's (register them before starting).</summary>
    public IReadOnlyList<NetworkTemplate> SpawnTemplates => spawnTemplates;

    /// <summary>Adds a template that the server may spawn and clients can build.</summary>
    public void AddSpawnTemplate(NetworkTemplate template)
    {
        spawnTemplates.Add(template);
        Network.RegisterTemplate(template);
    }

    /// <summary>The manager's creation step: takes the host's manager slot. Overrides call it first.</summary>
    protected override void Awake()
    {
        var net = Network;
        if (net.Manager is not null && net.Manager != this && !net.Manager.IsDestroyed)
        {
            Host.Log.Error($"A second network manager on '{Name}' was removed: a host has one.");
            EngineObject.Destroy(GameObject);
            return;
        }
        net.Manager = this;
        if (DontDestroyOnLoad && Transform.Parent is null)
            Host.Scenes.MakePersistent(GameObject);
    }

    /// <summary>Starts by itself in a headless process when <see cref="HeadlessStartMode"/> says so.</summary>
    protected override void Start()
    {
        if (Host.Window.IsOpen)
            return;
        if (HeadlessStartMode == HeadlessStartMode.AutoStartServer)
            StartServer();
        else if (HeadlessStartMode == HeadlessStartMode.AutoStartClient)
            StartClient();
    }

    /// <summary>Stops whatever runs when the manager goes.</summary>
    protected override void OnDestroy()
    {
        if (Client.Active)
            StopClient();
        Client.DropPrepared();
        if (Server.Active)
            StopServer();
        if (system?.Manager == this)
            system.Manager = null;
    }

    private void RegisterTemplates()
    {
        if (PlayerTemplate is not null)
            Network.RegisterTemplate(PlayerTemplate);
        foreach (var t in spawnTemplates)
            Network.RegisterTemplate(t);
    }

    private bool StartServerSide(bool listen)
    {
        RegisterTemplates();
        Server.AuthenticateOnConnect = AuthenticateOnConnect;
        Server.OnlineScene = OnlineScene;
        if (!Server.Start(Transport, NetworkAddress, Transport.Port, MaxConnections, listen))
            return false;
        if (OnlineScene.Length > 0 && Host.Scenes.ActiveSceneName != OnlineScene)
            Host.Scenes.LoadScene(OnlineScene);
        return true;
    }

    /// <summary>Starts a server with no client (false, logged, when it cannot listen; no callbacks then).</summary>
    public bool StartServer()
    {
        if (IsNetworkActive)
        {
            Host.Log.Warning("StartServer: the network is already running.");
            return false;
        }
        if (!StartServerSide(listen: true))
            return false;
        Mode = NetworkMode.ServerOnly;
        if (!Host.Window.IsOpen)
        {
            Host.Time.TargetFrameRate = Math.Max(50, ServerTickRate);
            Host.Time.EarlyFrameGap = ServerEarlyFrameGap;
        }
        Guard(OnStartServer, nameof(OnStartServer));
        return true;
    }

    /// <summary>Starts a client connecting to <see cref="NetworkAddress"/> and the transport's port.</summary>
    public bool StartClient()
    {
        if (IsNetworkActive)
        {
            Host.Log.Warning("StartClient: the network is already running.");
            return false;
        }
        RegisterTemplates();
        Mode = NetworkMode.ClientOnly;
        Client.Connect(Transport, NetworkAddress, Transport.Port);
        Guard(OnStartClient, nameof(OnStartClient));
        return true;
    }

    /// <summary>
    /// Starts the client's end of <see cref="Transport"/> ahead of <see cref="StartClient"/> (call it as soon as a
    /// connect is coming, for example while a room's access is being asked for): the connect then only sends its
    /// request. Does nothing while the network runs.
    /// </summary>
    public void PrepareClient()
    {
        if (!IsNetworkActive)
            Client.Prepare(Transport);
    }

    /// <summary>Starts a server and the process's own client on a local connection; <paramref name="listen"/> false plays offline.</summary>
    public bool StartHost(bool listen = true)
    {
        if (IsNetworkActive)
        {
            Host.Log.Warning("StartHost: the network is already running.");
            return false;
        }
        if (!StartServerSide(listen))
            return false;
        Mode = NetworkMode.Host;
        Guard(OnStartServer, nameof(OnStartServer));
        Guard(OnStartHost, nameof(OnStartHost));
        Client.ConnectHost(Server);
        Guard(OnStartClient, nameof(OnStartClient));
        return true;
    }

    /// <summary>Stops the server (a host's client first).</summary>
    public void StopServer()
    {
        if (!Server.Active)
            return;
        if (Mode == NetworkMode.Host && Client.Active)
            StopClient();
        Server.Stop();
        Mode = NetworkMode.Offline;
        Guard(OnStopServer, nameof(OnStopServer));
    }

    /// <summary>Stops the client (its disconnect callback runs once).</summary>
    public void StopClient()
    {
        if (!Client.Active)
            return;
        bool host = Mode == NetworkMode.Host;
        Client.Disconnect();
        if (!host)
            Mode = NetworkMode.Offline;
        Guard(OnStopClient, nameof(OnStopClient));
    }

    /// <summary>Stops a host: its client, then its server.</summary>
    public void StopHost()
    {
        bool wasHost = Mode == NetworkMode.Host;
        StopClient();
        StopServer();
        if (wasHost)
            Guard(OnStopHost, nameof(OnStopHost));
    }

    /// <summary>Moves the server and every client to another scene: all become not ready until they load it.</summary>
    public void ServerChangeScene(string sceneName)
    {
        if (!Server.Active)
        {
            Host.Log.Warning("ServerChangeScene called where no server is active.");
            return;
        }
        Server.SetAllClientsNotReady();
        Server.OnlineScene = sceneName;
        Host.Scenes.LoadScene(sceneName);
        foreach (var c in Server.Connections.Values)
            if (!c.IsLocal)
                c.Send(new SceneMessage { SceneName = sceneName });
        if (Server.LocalConnection is not null)
        {
            serverLoadingScene = sceneName;
            Host.Scenes.SceneLoaded -= OnServerSceneLoaded;
            Host.Scenes.SceneLoaded += OnServerSceneLoaded;
        }
    }

    // A host's own client shares the server's scene: it is ready again once the scene has loaded.
    private void OnServerSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != serverLoadingScene)
            return;
        serverLoadingScene = null;
        Host.Scenes.SceneLoaded -= OnServerSceneLoaded;
        if (Server.LocalConnection is { } local)
            Server.SetClientReady(local);
    }

    private void Guard(Action callback, string name)
    {
        try { callback(); }
        catch (Exception e) { Host.Log.Exception(e, $"{GetType().Name}.{name} failed"); }
    }

    // ---- calls from the layer ----

    internal void ServerConnect(NetworkConnection c) => OnServerConnect(c);

    internal void ServerDisconnect(NetworkConnection c) => OnServerDisconnect(c);

    internal void ServerReady(NetworkConnection c) => OnServerReady(c);

    internal void ServerAddPlayer(NetworkConnection c) => OnServerAddPlayer(c);

    internal void ClientConnect(NetworkConnection c) => OnClientConnect(c);

    internal void ClientDisconnect(NetworkConnection c) => OnClientDisconnect(c);

    internal void ClientSceneMessage(string sceneName)
    {
        if (!Host.Scenes.BuildList.Contains(sceneName))
        {
            Host.Log.Warning($"The server named the scene '{sceneName}', which this build does not have; the client stays where it is.");
            return;
        }
        if (Host.Scenes.ActiveSceneName != sceneName)
            Client.LeaveScene(); // the server marked this client not ready; its objects go with the old scene
        Host.Scenes.SceneLoaded -= OnClientSceneLoaded;
        Host.Scenes.SceneLoaded += OnClientSceneLoaded;
        OnClientChangeScene(sceneName);
    }

    private void OnClientSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (clientLoadingScene is null || scene.Name != clientLoadingScene)
            return;
        clientLoadingScene = null;
        Host.Scenes.SceneLoaded -= OnClientSceneLoaded;
        if (Client.Active)
            Guard(OnClientSceneChanged, nameof(OnClientSceneChanged));
    }

    /// <summary>Whether the client is loading a scene the server named.</summary>
    public bool ClientLoadingScene => clientLoadingScene is not null;

    // ---- overridable callbacks: each base step is the layer's default ----

    /// <summary>Server: a client connected. Base: nothing.</summary>
    public virtual void OnServerConnect(NetworkConnection connection) { }

    /// <summary>Server: a client's connection closed. Base: its objects are destroyed everywhere.</summary>
    public virtual void OnServerDisconnect(NetworkConnection connection) => Server.DestroyPlayerForConnection(connection);

    /// <summary>Server: a client reported ready. Base: it is marked ready and receives every object.</summary>
    public virtual void OnServerReady(NetworkConnection connection) => Server.SetClientReady(connection);

    /// <summary>Server: a client asked for its player. Base: the player template is spawned owned by it (a second request is refused).</summary>
    public virtual void OnServerAddPlayer(NetworkConnection connection)
    {
        if (connection.Identity is not null)
        {
            Host.Log.Warning($"{connection} asked for a second player; refused.");
            return;
        }
        if (PlayerTemplate is null)
        {
            Host.Log.Error("A player was asked for, but the network manager has no player template.");
            return;
        }
        if (!connection.IsReady)
        {
            Host.Log.Warning($"{connection} asked for a player before it was ready; refused.");
            return;
        }
        var go = PlayerTemplate.Instantiate(Host);
        go.Name = $"{PlayerTemplate.Name} [connection {connection.ConnectionId}]";
        Server.AddPlayerForConnection(connection, go);
    }

    /// <summary>Client: the connection opened. Base: unless the online scene has still to load, report ready, then ask for a player when automatic.</summary>
    public virtual void OnClientConnect(NetworkConnection connection)
    {
        if (OnlineScene.Length > 0 && Host.Scenes.ActiveSceneName != OnlineScene && !Client.IsHost)
            return; // the server's scene message loads it; the scene-changed step reports ready
        Client.Ready();
        if (AutoCreatePlayer)
            Client.AddPlayer();
    }

    /// <summary>Client: the connection closed. Base: the offline scene loads when one is set.</summary>
    public virtual void OnClientDisconnect(NetworkConnection connection)
    {
        if (OfflineScene.Length > 0 && Host.Scenes.ActiveSceneName != OfflineScene)
            Host.Scenes.LoadScene(OfflineScene);
    }

    /// <summary>Client: the server named a scene. Base: it loads unless it is active or already loading.</summary>
    public virtual void OnClientChangeScene(string sceneName)
    {
        if (Host.Scenes.ActiveSceneName == sceneName || clientLoadingScene == sceneName)
            return;
        clientLoadingScene = sceneName;
        Host.Scenes.LoadScene(sceneName);
    }

    /// <summary>Client: the scene the server named has loaded. Base: report ready, then ask for a player when automatic.</summary>
    public virtual void OnClientSceneChanged()
    {
        if (!Client.IsReady)
            Client.Ready();
        if (AutoCreatePlayer)
            Client.AddPlayer();
    }

    /// <summary>A server (or host) started.</summary>
    public virtual void OnStartServer() { }

    /// <summary>The server stopped.</summary>
    public virtual void OnStopServer() { }

    /// <summary>A client (or a host's client) started.</summary>
    public virtual void OnStartClient() { }

    /// <summary>The client stopped.</summary>
    public virtual void OnStopClient() { }

    /// <summary>A host started (after its server, before its client).</summary>
    public virtual void OnStartHost() { }

    /// <summary>A host stopped.</summary>
    public virtual void OnStopHost() { }
}
