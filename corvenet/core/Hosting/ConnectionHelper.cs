using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// Connects a client socket to a server in timed attempts: up to <see cref="maxAttemptsToConnect"/> attempts of
/// <see cref="timeout"/> seconds each, then <see cref="OnFailedConnectEvent"/>. A refused access check (a wrong
/// connection password) ends the sequence at once as a failure: retrying cannot help. There is no automatic
/// reconnect; call <see cref="StartConnection()"/> again. One live connector per concrete type. Main thread only.
/// </summary>
public abstract class ConnectionHelper<T> : SingletonBehaviour<T> where T : ConnectionHelper<T>
{
    /// <summary>Editor note.</summary>
    public HelpBox header = new("This script connects client to server. Is is just a helper", 40f, HelpBoxType.Info);

    /// <summary>"Address to the server".</summary>
    public string serverIp = "127.0.0.1";

    /// <summary>"Port of the server".</summary>
    public int serverPort = 5000;

    /// <summary>"The amount of time given for one connection attempt", in seconds.</summary>
    public float timeout = 5f;

    /// <summary>"Specifies the maximum number of connection attempts".</summary>
    public int maxAttemptsToConnect = 5;

    /// <summary>"Waiting time for the start of automatic connection", in seconds.</summary>
    public float waitAndConnect = 0.2f;

    /// <summary>Connect automatically before the first frame (switch "-cvnStartClientConnection").</summary>
    public bool connectOnStart = true;

    /// <summary>"Whether or not to use secure connection" (switch "-cvnUseSecure").</summary>
    public bool useSecure;

    /// <summary>"The service to which the client can be connected".</summary>
    public string service = "cvn";

    /// <summary>
    /// "The password that the connection will use to authenticate to the server" (switch
    /// "-cvnConnectionPassword"); the same built-in default as the server host's.
    /// </summary>
    public string password = SecurityDefaults.ConnectionPassword;

    /// <summary>Number of the attempt in progress, from 1.</summary>
    protected int currentAttemptToConnect;

    /// <summary>An attempt is in progress.</summary>
    protected bool isConnecting;

    /// <summary>Real time since start-up when the current sequence began.</summary>
    protected double startConnectionTime;

    // Bumped by every sequence end, so that a late attempt callback of an ended sequence changes nothing.
    private int sequence;

    /// <summary>Raised when the connection opens (its access check passed).</summary>
    public event Action? OnConnectedEvent;

    /// <summary>Raised after the last attempt failed, or when the server refused the access check.</summary>
    public event Action? OnFailedConnectEvent;

    /// <summary>Raised when the connection closes.</summary>
    public event Action? OnDisconnectedEvent;

    /// <summary>The socket this connector drives.</summary>
    public IClientSocket? Connection { get; set; }

    /// <summary>Whether a connection is set and has passed its access check.</summary>
    public bool IsConnected => Connection is { Status: ConnectionStatus.Connected };

    /// <summary>The attempt in progress (from 1), 0 before the first.</summary>
    public int CurrentAttempt => currentAttemptToConnect;

    /// <summary>Replaces the address for later connects.</summary>
    public void SetIpAddress(string address) => serverIp = address;

    /// <summary>Replaces the port for later connects.</summary>
    public void SetPort(int port) => serverPort = port;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (isNowDestroying)
            return;
        Connection ??= ConnectionFactory();
        var args = Cvn.Args;
        useSecure = args.AsBool(args.Names.UseSecure, useSecure);
        password = args.AsString("-cvnConnectionPassword", password);
        Connection.Password = password;
        Connection.Service = service;
        Connection.UseSecure = useSecure;
        if (Transform.Parent != null)
            Transform.SetParent(null);
        connectOnStart = args.AsBool(args.Names.StartClientConnection, connectOnStart);
        Cvn.Security.OnConnectionRejectedEvent += OnConnectionRejected;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (isNowDestroying || !connectOnStart)
            return;
        if (waitAndConnect <= 0f)
            StartConnection(serverIp, serverPort, maxAttemptsToConnect);
        else
            CvnTimer.WaitForSeconds(waitAndConnect, () =>
            {
                if (!IsDestroyed)
                    StartConnection(serverIp, serverPort, maxAttemptsToConnect);
            });
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (isNowDestroying)
            return;
        Cvn.Security.OnConnectionRejectedEvent -= OnConnectionRejected;
        sequence++;
        var connection = Connection;
        if (connection == null)
            return;
        connection.RemoveConnectionOpenListener(OnConnectedEventHandler);
        connection.RemoveConnectionCloseListener(OnDisconnectedEventHandler);
        connection.Close(false);
    }

    /// <summary>Keeps the settings in range: at least one attempt, a start delay of 0–60 s, an attempt of 2–60 s.</summary>
    public virtual void OnValidate()
    {
        maxAttemptsToConnect = Math.Max(1, maxAttemptsToConnect);
        waitAndConnect = Math.Clamp(waitAndConnect, 0f, 60f);
        timeout = Math.Clamp(timeout, 2f, 60f);
    }

    /// <summary>The socket to drive; the facade's client connection by default.</summary>
    protected virtual IClientSocket ConnectionFactory() => Cvn.Connection;

    /// <summary>Connects to <see cref="serverIp"/>:<see cref="serverPort"/> with the configured attempts.</summary>
    public void StartConnection() => StartConnection(serverIp, serverPort, maxAttemptsToConnect);

    /// <summary>Connects with <paramref name="numberOfAttempts"/> attempts (0 or less: the configured count).</summary>
    public void StartConnection(int numberOfAttempts) => StartConnection(serverIp, serverPort, numberOfAttempts);

    /// <summary>
    /// Starts a connect sequence. A positive <paramref name="numberOfAttempts"/> becomes the configured count for
    /// this and later sequences. On a socket that is already connected the connected line and event come at once.
    /// While an attempt runs, the counter restarts but no second attempt begins. Nothing happens without a connection.
    /// </summary>
    public void StartConnection(string ip, int port, int numberOfAttempts)
    {
        var connection = Connection;
        if (connection == null)
            return;
        startConnectionTime = Host.Time.RealtimeSinceStartup;
        currentAttemptToConnect = 0;
        if (numberOfAttempts > 0)
            maxAttemptsToConnect = numberOfAttempts;
        connection.AddConnectionOpenListener(OnConnectedEventHandler, true);
        connection.AddConnectionCloseListener(OnDisconnectedEventHandler, false);
        StartConnectionProcess(ip, port, numberOfAttempts);
    }

    /// <summary>Makes one attempt, unless the socket is connected or an attempt is already running.</summary>
    protected virtual void StartConnectionProcess(string ip, int port, int numberOfAttempts)
    {
        var connection = Connection!;
        if (connection.Status == ConnectionStatus.Connected || isConnecting)
            return;
        isConnecting = true;
        currentAttemptToConnect++;
        var name = GetType().Name.FromCamelcase().Trim();
        if (!connection.IsConnecting)
        {
            logger.Info(("Starting " + name + "...").ToGreen());
            logger.Info(string.Format("{0} is connecting to server at: {1}:{2}", name, ip, port).ToGreen());
        }
        else
        {
            logger.Info(string.Format("{0} is retrying to connect to server at: {1}:{2}. Attempt: {3}", name, ip, port, currentAttemptToConnect).ToGreen());
        }

        var attemptOf = sequence;
        connection.Connect(ip, port, timeout);
        connection.WaitForConnection(_ =>
        {
            if (attemptOf != sequence)
                return;
            isConnecting = false;
            if (connection.Status == ConnectionStatus.Connected)
                return;
            if (currentAttemptToConnect < maxAttemptsToConnect)
            {
                StartConnectionProcess(ip, port, numberOfAttempts);
                return;
            }
            Fail(ip, port, null);
        });
    }

    /// <summary>Logs the connection and raises <see cref="OnConnectedEvent"/>.</summary>
    protected virtual void OnConnectedEventHandler(IClientSocket client)
    {
        var elapsed = Host.Time.RealtimeSinceStartup - startConnectionTime;
        logger.Info(string.Format("{0} connected to server at: {1}:{2}. Connection time is: {3}s.", GetType().Name.FromCamelcase().Trim(), serverIp, serverPort, (float)elapsed).ToGreen());
        OnConnectedEvent?.Invoke();
    }

    /// <summary>Logs the close and raises <see cref="OnDisconnectedEvent"/>.</summary>
    protected virtual void OnDisconnectedEventHandler(IClientSocket client)
    {
        logger.Info((GetType().Name.FromCamelcase().Trim() + " disconnected from server").ToRed());
        OnDisconnectedEvent?.Invoke();
    }

    private void OnConnectionRejected(IClientSocket connection, string error)
    {
        if (!ReferenceEquals(connection, Connection) || !isConnecting)
            return;
        Fail(connection.Address, connection.Port, error);
    }

    private void Fail(string ip, int port, string? reason)
    {
        sequence++;
        isConnecting = false;
        var line = string.Format("{0} cannot to connect to server at: {1}:{2}", GetType().Name.FromCamelcase().Trim(), ip, port);
        logger.Info((reason == null ? line : line + ". The server refused the connection: " + reason).ToRed());
        Connection?.Close(true);
        OnFailedConnectEvent?.Invoke();
    }
}
