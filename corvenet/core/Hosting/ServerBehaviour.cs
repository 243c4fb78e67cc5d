using System.Collections.Concurrent;
using System.Net;
using System.Security.Authentication;
using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// Turns a process into a toolkit server: owns one server socket, admits peers through the access check, dispatches
/// their messages to registered handlers, initializes the server modules and drops peers that never pass the check.
/// Lifecycle: created (logger) → first frame (switches read, socket made, handshake handlers registered) →
/// <see cref="StartServer()"/> (listening, modules initialized, ticking) → <see cref="StopServer"/>.
/// </summary>
public partial class ServerBehaviour : Component, IServer
{
    /// <summary>Editor note.</summary>
    public HelpBox hpInfo = new("This component is responsible for starting a Server and initializing its modules", 40f, HelpBoxType.Info);

    /// <summary>Find the modules when the server starts.</summary>
    public bool lookForModules = true;

    /// <summary>Look for modules on this object and its children only, else in every loaded scene.</summary>
    public bool lookInChildrenOnly = true;

    /// <summary>Permission keys and the levels they grant (<c>PermissionLevelRequest</c>).</summary>
    public List<PermissionEntry> permissions = [];

    /// <summary>Frame rate of the server process (switch "-cvnTargetFrameRate").</summary>
    public int targetFrameRate = 30;

    /// <summary>Level of the host's logger; also handed to the socket.</summary>
    public LogLevel logLevel = LogLevel.Info;

    /// <summary>Address to listen on; "localhost" listens on loopback only, "0.0.0.0" on every IPv4 address.</summary>
    public string serverIp = "localhost";

    /// <summary>Port to listen on; 0 takes a free port, which <see cref="Port"/> then reports.</summary>
    public int serverPort = 5000;

    /// <summary>Service name; the WebSocket path is a slash followed by it.</summary>
    public string service = "cvn";

    /// <summary>Most peers admitted at once; 0 means no limit (switch "-cvnMaxConnections").</summary>
    public ushort maxConnections;

    /// <summary>The switch that sets <see cref="maxConnections"/>.</summary>
    public const string MaxConnectionsSwitch = "-cvnMaxConnections";

    /// <summary>Seconds a peer whose connection is gone stays in the connected map after its last message.</summary>
    public float inactivityTimeout = 5f;

    /// <summary>Seconds a new peer may stay without passing the access check.</summary>
    public float validationTimeout = 5f;

    /// <summary>Listen with TLS.</summary>
    public bool useSecure;

    /// <summary>TLS versions allowed when secure.</summary>
    public SslProtocols sslProtocols = SslProtocols.Tls12;

    /// <summary>Server certificate file.</summary>
    public string certificatePath = string.Empty;

    /// <summary>Password of the certificate file.</summary>
    public string certificatePassword = string.Empty;

    /// <summary>
    /// The connection password that the access check compares (switch "-cvnConnectionPassword"). The built-in
    /// value is public; a server listening beyond loopback with it warns at start.
    /// </summary>
    public string password = SecurityDefaults.ConnectionPassword;

    private const string MaskedPassword = "************";

    private readonly ConcurrentDictionary<ushort, IPacketHandler> handlers = new();
    private readonly ConcurrentDictionary<int, IPeer> connectedPeers = new();
    private readonly ConcurrentDictionary<int, IPeer> unauthenticatedPeers = new();
    private readonly ServerModuleSet modules = new();
    // ConcurrentDictionary.Count takes every lock of the map; admission and the limit check read this instead.
    private int connectedCount;
    private int totalPeersCount;
    private int highestPeersCount;
    private int rejectedPeersCount;
    private string effectivePassword = SecurityDefaults.ConnectionPassword;
    private IServerSocket? socket;
    private bool startupDone;

    /// <summary>The host's logger, named after its type.</summary>
    protected Logger logger = null!;

    /// <summary>A peer passed the access check.</summary>
    public event PeerActionHandler? OnPeerConnectedEvent;

    /// <summary>A peer's connection is gone (also one that never passed the check).</summary>
    public event PeerActionHandler? OnPeerDisconnectedEvent;

    /// <summary>The server started listening and its modules are initialized.</summary>
    public event Action? OnServerStartedEvent;

    /// <summary>The server stopped.</summary>
    public event Action? OnServerStoppedEvent;

    /// <summary>The address listened on.</summary>
    public string Address => serverIp;

    /// <summary>The port listened on (the bound one once listening on port 0).</summary>
    public int Port => serverPort;

    /// <summary>Whether the server is started.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Peers that passed the access check.</summary>
    public int PeersCount => Volatile.Read(ref connectedCount);

    /// <summary>Peers connected but not yet through the access check.</summary>
    public int UnauthenticatedPeersCount => unauthenticatedPeers.Count;

    /// <summary>Peers accepted by the access check so far.</summary>
    public int TotalPeersCount => Volatile.Read(ref totalPeersCount);

    /// <summary>The most peers admitted at once so far.</summary>
    public int HighestPeersCount => Volatile.Read(ref highestPeersCount);

    /// <summary>Access checks refused so far.</summary>
    public int RejectedPeersCount => Volatile.Read(ref rejectedPeersCount);

    /// <summary>Admitted peers whose connection is already gone.</summary>
    public int currentInactivePeersCount
    {
        get
        {
            var count = 0;
            foreach (var pair in connectedPeers)
            {
                if (!pair.Value.IsConnected)
                    count++;
            }
            return count;
        }
    }

    /// <summary>The socket made at the first frame; null before.</summary>
    protected IServerSocket? Socket => socket;

    /// <summary>Sets the address for the next start.</summary>
    public void SetIpAddress(string listenToIp) => serverIp = listenToIp;

    /// <summary>Sets the port for the next start.</summary>
    public void SetPort(int listenToPort) => serverPort = listenToPort;

    /// <summary>Sets how modules are found at start.</summary>
    public void SetLookForModules(bool isOn, bool inChildrenOnly = true)
    {
        lookForModules = isOn;
        lookInChildrenOnly = inChildrenOnly;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        logger = Cvn.Create.Logger(GetType().Name, logLevel);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        RunStartup();
    }

    /// <summary>
    /// The first-frame step: reads the switches, makes and configures the socket and registers the handshake
    /// handlers. Refused (logged) without a service name.
    /// </summary>
    protected void RunStartup()
    {
        if (startupDone)
            return;
        if (string.IsNullOrEmpty(service))
        {
            logger.Error("ApplicationKey is not defined");
            return;
        }
        startupDone = true;

        var args = Cvn.Args;
        Host.Time.TargetFrameRate = args.AsInt("-cvnTargetFrameRate", targetFrameRate);
        inactivityTimeout = args.AsFloat("-cvnClientInactivityTimeout", inactivityTimeout);
        validationTimeout = args.AsFloat("-cvnClientValidationTimeout", validationTimeout);
        effectivePassword = args.AsString("-cvnConnectionPassword", password);
        maxConnections = (ushort)Math.Clamp(args.AsInt(MaxConnectionsSwitch, maxConnections), 0, ushort.MaxValue);

        socket = Cvn.Create.ServerSocket();
        socket.LogLevel = logLevel;
        socket.UseSecure = args.AsBool("-cvnUseSecure", useSecure);
        socket.CertificatePath = args.AsString("-cvnCertificatePath", certificatePath);
        socket.CertificatePassword = args.AsString("-cvnCertificatePassword", certificatePassword);
        socket.Service = service;
        socket.SslProtocols = sslProtocols;
        if (socket is WsServerSocket ws)
        {
            var seconds = args.AsFloat(WsServerSocket.MessageCompletionTimeoutSwitch, (float)ws.MessageCompletionTimeout.TotalSeconds);
            ws.MessageCompletionTimeout = TimeSpan.FromSeconds(Math.Max(0.001, seconds));
            const long mebibyte = 1024 * 1024;
            var budget = args.AsInt(WsServerSocket.UnfinishedMessagesBudgetSwitch, (int)(ws.UnfinishedMessagesBudget / mebibyte));
            ws.UnfinishedMessagesBudget = Math.Max(1, budget) * mebibyte;
        }
        socket.OnPeerConnectedEvent += OnPeerConnectedEventHandler;
        socket.OnPeerDisconnectedEvent += OnPeerDisconnectedEventHandler;

        RegisterMessageHandler(CvnOpCodes.AesKeyRequest, AesKeyRequestHandler);
        RegisterMessageHandler(CvnOpCodes.PermissionLevelRequest, PermissionLevelRequestHandler);
        RegisterMessageHandler(CvnOpCodes.PeerGuidRequest, PeerGuidRequestHandler);
        RegisterMessageHandler(CvnOpCodes.ServerAccessRequest, ServerAccessRequestHandler);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => StopServer();

    /// <inheritdoc />
    protected override void OnApplicationQuit() => StopServer();

    /// <summary>Starts on <see cref="serverIp"/> and <see cref="serverPort"/>.</summary>
    public bool StartServer() => StartServer(serverIp, serverPort);

    /// <summary>Starts on <see cref="serverIp"/> and the given port.</summary>
    public bool StartServer(int listenToPort) => StartServer(serverIp, listenToPort);

    /// <summary>
    /// Listens, then finds and initializes the modules, then reports started and begins the once-a-second checks.
    /// Access requests that arrive before the start is complete are answered after it, so no peer is admitted to
    /// a half-started server. Nothing happens on a running server. A listen that fails, or a module whose initialization throws, fails
    /// the start: the socket is stopped, <see cref="IsRunning"/> stays false and no start event is raised.
    /// </summary>
    /// <returns>True when the server is running.</returns>
    public virtual bool StartServer(string listenToIp, int listenToPort)
    {
        if (IsRunning)
            return true;
        if (!Host.IsMainThread)
            throw new InvalidOperationException("StartServer runs on the main thread.");
        RunStartup();
        if (socket == null)
        {
            logger.Error("The server cannot start: its start-up step did not make a socket (is the service name set?)");
            return false;
        }

        serverIp = listenToIp;
        serverPort = listenToPort;
        logger.Info("Starting " + GetType().Name.FromCamelcase().Trim() + "...\n" + StartupSummary());
        WarnAboutBuiltInSecrets();

        if (!socket.Listen(serverIp, serverPort))
        {
            logger.Error("Failed to listen to " + serverIp + ":" + serverPort + "; the server is not started");
            return false;
        }
        serverPort = socket.Port;

        try
        {
            LookForModules();
        }
        catch (Exception e)
        {
            logger.Error("Failed to initialize the server modules; the server is stopped: " + e);
            HoldAccessRequests();
            StopSocket();
            return false;
        }

        IsRunning = true;
        OnStartedServer();
        RaiseSafely(OnServerStartedEvent, "OnServerStartedEvent");
        ReleaseHeldAccessRequests();
        // The checks need the ticker running, which only exists once something has asked for the timer.
        CvnTimer.TryGetOrCreate(out _);
        CvnTimer.OnTickEvent += OnTickHandler;
        return true;
    }

    /// <summary>Stops listening; its connections close without reaching the host. Nothing happens when stopped.</summary>
    public virtual void StopServer()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        CvnTimer.OnTickEvent -= OnTickHandler;
        HoldAccessRequests();
        StopSocket();
        RaiseSafely(OnServerStoppedEvent, "OnServerStoppedEvent");
        OnStoppedServer();
    }

    /// <summary>Asks every admitted peer to disconnect with the reason "Debug".</summary>
    public void DisconnectAllClients()
    {
        foreach (var pair in connectedPeers)
            pair.Value.Disconnect("Debug");
    }

    /// <summary>Runs after the server has started; the base lists the initialized modules.</summary>
    protected virtual void OnStartedServer()
    {
        if (!lookForModules)
            return;
        var initialized = GetInitializedModules();
        if (initialized.Count == 0)
        {
            logger.Info("No modules found");
            return;
        }
        var names = new List<string>(initialized.Count);
        foreach (var module in initialized)
            names.Add(module.GetType().FullName ?? module.GetType().Name);
        logger.Info("Successfully initialized modules: \n" + string.Join(" \n", names));
    }

    /// <summary>Runs after the server has stopped; nothing in the base.</summary>
    protected virtual void OnStoppedServer() { }

    private void StopSocket()
    {
        if (socket == null)
            return;
        socket.OnPeerConnectedEvent -= OnPeerConnectedEventHandler;
        socket.OnPeerDisconnectedEvent -= OnPeerDisconnectedEventHandler;
        socket.Stop();
    }

    private string StartupSummary()
    {
        var secure = socket!.UseSecure;
        var path = socket.CertificatePath;
        var hasPath = secure && !string.IsNullOrWhiteSpace(path);
        return string.Join(";\n",
            "\tFPS is " + Host.Time.TargetFrameRate,
            "\tApp key " + socket.Service,
            "\tSecure " + secure,
            "\tCertificate Path " + (secure ? path : "Undefined"),
            "\tCertificate Pass " + (hasPath ? "********" : "Undefined"));
    }

    /// <summary>Warns when the server is reachable beyond loopback while a secret still has its public built-in value.</summary>
    private void WarnAboutBuiltInSecrets()
    {
        if (!ListensBeyondLoopback(serverIp))
            return;
        if (effectivePassword == SecurityDefaults.ConnectionPassword)
            logger.Warn("The server listens beyond loopback (" + serverIp + ") with the built-in connection password: set the host's password (or -cvnConnectionPassword) and the clients' to a secret of your own");
        if (Cvn.Security.Salt == SecurityDefaults.Salt)
            logger.Warn("The server listens beyond loopback (" + serverIp + ") with the built-in key-derivation salt: set -cvnSecuritySalt on the server and its clients");
    }

    /// <summary>Whether the address opens the server beyond this machine: anything but loopback or "localhost".</summary>
    internal static bool ListensBeyondLoopback(string ip)
    {
        var trimmed = ip.Trim();
        if (trimmed.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            return false;
        return !IPAddress.TryParse(trimmed, out var address) || !IPAddress.IsLoopback(address);
    }

    private void RaiseSafely(Action? handler, string name)
    {
        if (handler == null)
            return;
        foreach (var d in handler.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                logger.Error("A listener of " + name + " failed: " + e);
            }
        }
    }
}
