using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Rooms;

/// <summary>
/// The spawner scene's component: when the master connection opens it presents the permission key, then (with
/// "-cvnStartSpawner true") registers as a spawner; when the connection closes it stops, killing its rooms, and
/// connects again after a wait that doubles with each failed attempt (<see cref="FirstReconnectWait"/> up to
/// <see cref="LastReconnectWait"/>), so a master that restarts has its spawner back. On quit it kills its rooms and
/// waits for them at most <see cref="QuitWait"/>. Main thread.
/// </summary>
public class SpawnerBehaviour : Component
{
    /// <summary>How long a quitting spawner waits for its rooms to end.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(5);

    /// <summary>Seconds before the first attempt to connect again once the master connection closed.</summary>
    public const float FirstReconnectWait = 1f;

    /// <summary>The longest wait between two attempts to connect again, in seconds.</summary>
    public const float LastReconnectWait = 30f;

    /// <summary>Seconds one attempt to connect again may take.</summary>
    public const float ReconnectTimeout = 5f;

    /// <summary>Level of the component's logger.</summary>
    public LogLevel logLevel = LogLevel.Info;

    /// <summary>
    /// Level given to the controller's logger after registration ("-cvnSpawnerLogLevel"). Info, so the lines of
    /// each start and end that operators and tests read are written unless asked otherwise.
    /// </summary>
    public LogLevel spawnerLogLevel = LogLevel.Info;

    /// <summary>Address passed to rooms as their own ("-cvnRoomIp").</summary>
    public string machineIp = "127.0.0.1";

    /// <summary>The room executable ("-cvnRoomExe"); empty means this program.</summary>
    public string executableFilePath = string.Empty;

    /// <summary>Most rooms at once ("-cvnMaxProcesses").</summary>
    public int maxProcesses = 5;

    /// <summary>"-cvnUseWebSockets".</summary>
    public bool spawnWebSocketServers;

    /// <summary>The spawner's region ("-cvnRoomRegion").</summary>
    public string region = string.Empty;

    /// <summary>
    /// The game version of the rooms it starts, so clients of this build find them; the spawner's own "-gameversion"
    /// wins, and a negative value starts rooms with none.
    /// </summary>
    public int roomVersion = -1;

    /// <summary>Kill the rooms when the spawner stops.</summary>
    public bool killProcessesWhenStop = true;

    private IClientSocket? connection;
    private SpawnerController? controller;
    private bool subscribed;
    private bool quitting;
    private bool reconnecting;
    private float reconnectWait = FirstReconnectWait;

    /// <summary>The component's logger.</summary>
    protected Logger logger = null!;

    /// <summary>Raised on the main thread after a registration succeeded.</summary>
    public event Action? OnSpawnerStartedEvent;

    /// <summary>Raised on the main thread when the spawner stopped.</summary>
    public event Action? OnSpawnerStoppedEvent;

    /// <summary>Whether a start was made and not stopped since.</summary>
    public bool IsSpawnerStarted { get; private set; }

    /// <summary>Whether a registration holds a controller.</summary>
    public bool IsSpawnerRegistered => controller != null;

    /// <summary>The controller of the current registration, or null.</summary>
    public ISpawnerController? Controller => controller;

    /// <summary>The master connection; the facade's client connection unless set before the first frame.</summary>
    public IClientSocket? Connection
    {
        get => connection;
        set => connection = value;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        logger = LogManager.GetLogger(GetType().Name);
        logger.LogLevel = logLevel;
        Cvn.Server.Spawners.DefaultPort = Cvn.Args.AsInt(Cvn.Args.Names.RoomDefaultPort, 1500);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        connection ??= Cvn.Client.Connection;
        if (connection == null)
            return;
        connection.AddConnectionOpenListener(OnConnectedToMasterEventHandler, true);
        connection.AddConnectionCloseListener(OnDisconnectedFromMasterEventHandler, false);
        subscribed = true;
    }

    /// <summary>The connection opened: the key first, then the registration when "-cvnStartSpawner" is true.</summary>
    protected virtual void OnConnectedToMasterEventHandler(IClientSocket client)
    {
        if (!Cvn.Args.AsBool(Cvn.Args.Names.StartSpawner, false))
            return;
        Cvn.Security.PresentPermissionKey(client, (ok, _) =>
        {
            if (ok && client.IsConnected)
                StartSpawner();
        });
    }

    /// <summary>The connection closed: the spawner stops, and connects again after a wait.</summary>
    protected virtual void OnDisconnectedFromMasterEventHandler(IClientSocket client)
    {
        logger.Info("Spawner disconnected from server. Stopping it...");
        StopSpawner();
        if (Cvn.Args.AsBool(Cvn.Args.Names.StartSpawner, false))
            Reconnect(client);
    }

    // One chain of attempts at a time; each failure doubles the wait before the next.
    private void Reconnect(IClientSocket client)
    {
        if (reconnecting || quitting || IsDestroyed)
            return;
        reconnecting = true;
        var wait = reconnectWait;
        reconnectWait = Math.Min(reconnectWait * 2, LastReconnectWait);
        logger.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Connecting to the master again in {0} s", wait));
        CvnTimer.WaitForRealtimeSeconds(wait, () =>
        {
            if (quitting || IsDestroyed || client.IsConnected || client.IsConnecting)
            {
                reconnecting = false;
                return;
            }
            client.Connect(client.Address, client.Port, ReconnectTimeout);
            client.WaitForConnection(socket =>
            {
                reconnecting = false;
                if (!socket.IsConnected)
                    Reconnect(socket);
            });
        });
    }

    /// <summary>Registers with the master, once per connection.</summary>
    public virtual void StartSpawner()
    {
        if (connection is not { IsConnected: true })
        {
            logger.Error("Spawner cannot be started because of the lack of connection to the master.");
            return;
        }
        if (IsSpawnerStarted)
            return;
        var args = Cvn.Args;
        var ip = args.AsString(args.Names.RoomIp, machineIp);
        var spawnerRegion = args.AsString(args.Names.RoomRegion, region);
        IsSpawnerStarted = true;
        var options = new SpawnerOptions
        {
            MaxProcesses = args.AsInt(args.Names.MaxProcesses, maxProcesses),
            MachineIp = ip,
            Region = spawnerRegion,
        };
        var exe = args.AsString(args.Names.RoomExecutablePath, executableFilePath);
        logger.Info(string.Format("Registering as a spawner with options: \n{0}", LogText.Escape(options.ToString())));
        Cvn.Server.Spawners.RegisterSpawner(options, (registered, error) =>
        {
            if (registered is not SpawnerController made)
            {
                logger.Error("Failed to create spawner: " + error);
                return;
            }
            controller = made;
            made.Logger.LogLevel = CvnSwitchCheck.ReadLogLevel(args, args.Names.SpawnerLogLevel, spawnerLogLevel);
            made.SpawnSettings.UseWebSockets = args.AsBool(args.Names.UseWebSockets, spawnWebSocketServers);
            made.SpawnSettings.ExecutablePath = exe;
            made.SpawnSettings.MachineIp = ip;
            made.SpawnSettings.RoomVersion = args.AsInt(RoomServerManager.VersionSwitch, roomVersion);
            made.SpawnSettings.Region = string.IsNullOrEmpty(spawnerRegion) ? SpawnerOptions.DefaultRegion : spawnerRegion;
            logger.Info(string.Format("Spawner successfully created. Id: {0}", made.SpawnerId));
            reconnectWait = FirstReconnectWait;
            OnSpawnerStartedEvent?.Invoke();
            OnSpawnerStarted();
        }, connection);
    }

    /// <summary>Stops the spawner: its rooms are killed (with <see cref="killProcessesWhenStop"/>) and its controller dropped.</summary>
    public virtual void StopSpawner()
    {
        if (killProcessesWhenStop && controller != null)
            controller.KillProcesses();
        IsSpawnerStarted = false;
        if (controller != null)
        {
            logger.Info(string.Format("Spawner stopped. Id: {0}", controller.SpawnerId));
            Cvn.Server.Spawners.RemoveSpawnerController(controller.SpawnerId);
            controller.Dispose();
            controller = null;
        }
        OnSpawnerStoppedEvent?.Invoke();
    }

    /// <summary>Runs after a registration succeeded; nothing here.</summary>
    protected virtual void OnSpawnerStarted()
    {
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit()
    {
        quitting = true;
        if (!killProcessesWhenStop || controller == null)
            return;
        controller.KillProcesses();
        // Their threads report each end to the master while the connection is still open.
        if (!controller.WaitForProcesses(QuitWait))
            logger.Warn("Some room processes did not end within " + QuitWait.TotalSeconds + " s");
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (!subscribed || connection == null)
            return;
        connection.RemoveConnectionOpenListener(OnConnectedToMasterEventHandler);
        connection.RemoveConnectionCloseListener(OnDisconnectedFromMasterEventHandler);
    }
}
