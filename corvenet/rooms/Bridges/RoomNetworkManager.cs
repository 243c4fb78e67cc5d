using System.Globalization;
using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.Engine;
using Scalo.Engine.Net;

namespace Corvenet.Bridges.RoomSync;

/// <summary>
/// The room's network manager. On the room server it starts the in-room server from the room's options, admits a
/// connection to the layer only once <see cref="RoomServerManager"/> validated its token (until then only the two
/// access messages pass: a ready or add-player request creates nothing), closes a connection that does not
/// validate within <see cref="unvalidatedTimeout"/>, and reports closed connections. On a client it reports the
/// connection's opening and closing and leaves ready and player requests to <see cref="RoomClientManager"/>.
/// Main thread: every callback and event.
/// </summary>
public class RoomNetworkManager : NetworkManager
{
    /// <summary>The longest token passed to the master; a longer one is refused at once.</summary>
    public const int MaxTokenLength = RoomServerManager.MaxTokenLength;

    /// <summary>Seconds (game time) between a refusal and the closing of the connection.</summary>
    public const float RefusalCloseDelay = 1f;

    /// <summary>The manager this server drives; the one on the same object when not set.</summary>
    public RoomServerManager? roomServerManager;

    /// <summary>Level of <see cref="Logger"/>.</summary>
    public LogLevel logLevel = LogLevel.Info;

    /// <summary>
    /// Seconds (game time) a connection may stay without a validated token before it is closed
    /// ("-cvnRoomTokenTimeout"). A client presents its token as soon as it connects; a connection that does not is
    /// holding a place that a player may need. A token the master is still checking gets the same time again.
    /// </summary>
    public float unvalidatedTimeout = 3f;

    /// <summary>The component's logger.</summary>
    protected Logger Logger { get; private set; } = null!;

    /// <summary>The in-room server started.</summary>
    public event Action? OnServerStartedEvent;

    /// <summary>The in-room server stopped.</summary>
    public event Action? OnServerStoppedEvent;

    /// <summary>A host started.</summary>
    public event Action? OnHostStartedEvent;

    /// <summary>A host stopped.</summary>
    public event Action? OnHostStopEvent;

    /// <summary>The client started.</summary>
    public event Action? OnClientStartedEvent;

    /// <summary>The client stopped.</summary>
    public event Action? OnClientStoppedEvent;

    /// <summary>The client's connection to the room opened.</summary>
    public event Action<NetworkConnection>? OnConnectedEvent;

    /// <summary>The client's connection to the room closed.</summary>
    public event Action<NetworkConnection>? OnDisconnectedEvent;

    /// <summary>A client's connection opened on the server.</summary>
    public event Action<NetworkConnection>? OnClientConnectedEvent;

    /// <summary>A client's connection closed on the server.</summary>
    public event Action<NetworkConnection>? OnClientDisconnectedEvent;

    /// <summary>The client loaded the scene the server named.</summary>
    public event Action? OnClientSceneChangedEvent;

    /// <inheritdoc />
    protected override void Awake()
    {
        AuthenticateOnConnect = false;
        HeadlessStartMode = HeadlessStartMode.DoNothing;
        base.Awake();
        Logger = Cvn.Create.Logger(GetType().Name, logLevel);
        roomServerManager ??= GetComponent<RoomServerManager>();
        unvalidatedTimeout = Cvn.Args.AsFloat(Cvn.Args.Names.RoomTokenTimeout, unvalidatedTimeout);
    }

    /// <summary>Starts the in-room server at the room's address, port and capacity, with the room's online scene.</summary>
    public void StartRoomServer(RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        OnlineScene = roomServerManager?.OnlineSceneName() ?? Host.Scenes.ActiveSceneName;
        SetAddress(options.RoomIp);
        MaxConnections = options.MaxConnections == 0 ? 100 : options.MaxConnections;
        SetPort(options.RoomPort);
        Logger.Info(string.Format(CultureInfo.InvariantCulture, "Starting Room Server: {0}:{1}", NetworkAddress, Transport.Port));
        Logger.Info("Online Scene: " + OnlineScene);
        if (!StartServer())
        {
            Logger.Error(string.Format(CultureInfo.InvariantCulture, "The in-room server cannot listen on {0}:{1}", NetworkAddress, Transport.Port));
            Host.Application.Quit(1);
        }
    }

    /// <summary>Stops the in-room server; the process ends 1 s later.</summary>
    public void StopRoomServer()
    {
        StopServer();
        CvnTimer.WaitForSeconds(1f, () => Host.Application.Quit(0));
    }

    /// <summary>Sets the transport's port.</summary>
    public void SetPort(int port) => Transport.Port = port;

    /// <summary>Sets the address the server binds and the client connects to.</summary>
    public void SetAddress(string address) => NetworkAddress = address;

    /// <inheritdoc />
    public override void OnStartServer()
    {
        Logger.Info(string.Format(CultureInfo.InvariantCulture, "Room Server started and listening to: {0}:{1}", NetworkAddress, Transport.Port));
        Server.RegisterHandler<ValidateRoomAccessRequestMessage>(ValidateRoomAccessRequestHandler, requireAuthentication: false);
        // A client that names a token of this room as it connects keeps its place however many strangers connect.
        var manager = roomServerManager;
        Server.TicketCheck = manager == null ? null : manager.IsIssuedToken;
        roomServerManager?.OnServerStarted();
        OnServerStartedEvent?.Invoke();
    }

    /// <inheritdoc />
    public override void OnStopServer()
    {
        Logger.Info("Room Server stopped");
        Server.UnregisterHandler<ValidateRoomAccessRequestMessage>();
        roomServerManager?.OnServerStopped();
        OnServerStoppedEvent?.Invoke();
    }

    /// <inheritdoc />
    public override void OnStartHost() => OnHostStartedEvent?.Invoke();

    /// <inheritdoc />
    public override void OnStopHost() => OnHostStopEvent?.Invoke();

    /// <inheritdoc />
    public override void OnServerConnect(NetworkConnection connection)
    {
        Logger.Info(string.Format(CultureInfo.InvariantCulture, "Client {0} has just joined the room", connection.ConnectionId));
        base.OnServerConnect(connection);
        if (!connection.IsAuthenticated)
            CvnTimer.WaitForSeconds(unvalidatedTimeout, () => CloseUnvalidated(connection, true));
        OnClientConnectedEvent?.Invoke(connection);
    }

    private void CloseUnvalidated(NetworkConnection connection, bool mayWaitForTheMaster)
    {
        if (!IsOpen(connection) || connection.IsAuthenticated)
            return;
        if (mayWaitForTheMaster && roomServerManager?.IsValidating(connection.ConnectionId) == true)
        {
            CvnTimer.WaitForSeconds(unvalidatedTimeout, () => CloseUnvalidated(connection, false));
            return;
        }
        Logger.Warn(string.Format(CultureInfo.InvariantCulture, "Client {0} sent no valid token within {1} s and is disconnected", connection.ConnectionId, unvalidatedTimeout));
        connection.Disconnect();
    }

    private bool IsOpen(NetworkConnection connection) =>
        Server.Active && Server.Connections.TryGetValue(connection.ConnectionId, out var current) && ReferenceEquals(current, connection);

    /// <inheritdoc />
    public override void OnServerDisconnect(NetworkConnection connection)
    {
        Logger.Info(string.Format(CultureInfo.InvariantCulture, "Client {0} has just left the room", connection.ConnectionId));
        base.OnServerDisconnect(connection);
        roomServerManager?.OnPeerDisconnected(connection.ConnectionId);
        OnClientDisconnectedEvent?.Invoke(connection);
    }

    /// <summary>
    /// A client presents its token. A token too long, or one from a connection already admitted or already being
    /// validated, is refused without asking the master; any other goes to <see cref="RoomServerManager.ValidateRoomAccess"/>.
    /// </summary>
    protected virtual void ValidateRoomAccessRequestHandler(NetworkConnection connection, ValidateRoomAccessRequestMessage message)
    {
        var manager = roomServerManager;
        if (manager == null)
            return;
        var token = message.Token ?? string.Empty;
        if (connection.IsAuthenticated || manager.IsValidating(connection.ConnectionId))
        {
            // The first validation stands: an admitted player keeps its place, one under way goes on.
            Send(connection, RoomServerManager.NotValidatedText, ResponseStatus.Failed);
            return;
        }
        if (token.Length > MaxTokenLength)
        {
            Refuse(connection, RoomServerManager.NotValidatedText, ResponseStatus.Failed);
            return;
        }
        try
        {
            // From here a newer connection that never sent a token cannot take this one's place.
            connection.IsAuthenticating = true;
            manager.ValidateRoomAccess(connection.ConnectionId, token, (ok, error) =>
            {
                connection.IsAuthenticating = false;
                if (!IsOpen(connection))
                    return;
                if (ok)
                {
                    Server.MarkAuthenticated(connection);
                    Send(connection, string.Empty, ResponseStatus.Success);
                    return;
                }
                Logger.Error(error);
                Refuse(connection, error, ResponseStatus.Failed);
            });
        }
        catch (Exception e)
        {
            // Details stay in the log; the client learns only that it was not validated.
            Logger.Error(e);
            Refuse(connection, RoomServerManager.NotValidatedText, ResponseStatus.Error);
        }
    }

    // The client does nothing until it has the result: it leaves now, not at the end of the frame.
    private void Send(NetworkConnection connection, string error, ResponseStatus status)
    {
        connection.Send(new ValidateRoomAccessResultMessage { Error = error, Status = status }, NetChannel.Reliable);
        Server.SendNow(connection);
    }

    private void Refuse(NetworkConnection connection, string error, ResponseStatus status)
    {
        Send(connection, error, status);
        CvnTimer.WaitForSeconds(RefusalCloseDelay, () =>
        {
            if (IsOpen(connection))
                connection.Disconnect();
        });
    }

    /// <inheritdoc />
    public override void OnStartClient()
    {
        Logger.Info("\u0421lient started");
        OnClientStartedEvent?.Invoke();
    }

    /// <inheritdoc />
    public override void OnStopClient()
    {
        Logger.Info("\u0421lient stopped");
        OnClientStoppedEvent?.Invoke();
    }

    /// <summary>The connection opened: no ready and no player yet; the room client presents the token first.</summary>
    public override void OnClientConnect(NetworkConnection connection)
    {
        Logger.Info("\u0421lient connected");
        OnConnectedEvent?.Invoke(connection);
    }

    /// <inheritdoc />
    public override void OnClientDisconnect(NetworkConnection connection)
    {
        base.OnClientDisconnect(connection);
        Logger.Info("You have left a room");
        OnDisconnectedEvent?.Invoke(connection);
    }

    /// <summary>The server named its scene: the room client loads it once the token is accepted.</summary>
    public override void OnClientChangeScene(string sceneName) => Logger.Info("Client is loading scene " + sceneName);

    /// <inheritdoc />
    public override void OnClientSceneChanged()
    {
        Logger.Info("Client scene loaded");
        OnClientSceneChangedEvent?.Invoke();
    }
}
