using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// Base of the scene components that drive a client flow over a connection (by default the facade's). Its table
/// of message handlers follows it: every handler registered through it is registered again on each new connection.
/// Main thread only.
/// </summary>
public abstract class BaseClientBehaviour : Component
{
    private readonly Dictionary<ushort, IPacketHandler> handlers = [];
    private IClientSocket? connection;

    /// <summary>Level given to <see cref="Logger"/> at creation.</summary>
    public LogLevel logLevel = LogLevel.Info;

    /// <summary>Initialize the client modules of this object's hierarchy before the first frame.</summary>
    public bool initModulesAtStart = true;

    /// <summary>The component's logger, named after its type.</summary>
    public virtual Logger Logger { get; protected set; } = null!;

    /// <summary>The socket this component works on.</summary>
    public IClientSocket? Connection
    {
        get => connection;
        protected set => connection = value;
    }

    /// <summary>Whether a connection is set and it has passed its access check.</summary>
    public virtual bool IsConnected => connection is { Status: ConnectionStatus.Connected };

    /// <summary>The component itself as a <typeparamref name="T"/>, or null.</summary>
    public T? CastTo<T>() where T : class => this as T;

    /// <inheritdoc />
    protected override void Awake()
    {
        Logger = Cvn.Create.Logger(GetType().Name, logLevel);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        ChangeConnection(ConnectionFactory(), false);
        OnInitialize();
        if (initModulesAtStart)
            InitializeAllModules();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => ClearConnection(true);

    /// <summary>The socket to use; the facade's client connection by default.</summary>
    protected virtual IClientSocket ConnectionFactory() => Cvn.Client.Connection!;

    /// <summary>
    /// Leaves the current connection and takes <paramref name="newConnection"/>, registering the handler table on
    /// it. Changing to the same socket registers the table again.
    /// </summary>
    public virtual void ChangeConnection(IClientSocket? newConnection, bool clearHandlers = false)
    {
        ClearConnection(clearHandlers);
        connection = newConnection;
        if (newConnection == null)
            return;
        foreach (var handler in handlers.Values)
            newConnection.RegisterMessageHandler(handler);
        newConnection.OnStatusChangedEvent += OnConnectionStatusChanged;
        OnConnectionSocketChanged(newConnection);
    }

    /// <summary>Leaves the current connection; with <paramref name="clearHandlers"/> its handlers are unregistered and the table emptied.</summary>
    public virtual void ClearConnection(bool clearHandlers = true)
    {
        if (connection == null)
            return;
        if (clearHandlers)
        {
            foreach (var handler in handlers.Values)
                connection.UnregisterMessageHandler(handler);
            handlers.Clear();
        }
        connection.OnStatusChangedEvent -= OnConnectionStatusChanged;
    }

    /// <summary>Registers a handler on the connection and keeps it in the table. Without a connection nothing is kept.</summary>
    public virtual void RegisterMessageHandler(IPacketHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (connection == null)
            return;
        handlers[handler.OpCode] = connection.RegisterMessageHandler(handler);
    }

    /// <summary>Registers a method as the handler of <paramref name="opCode"/>.</summary>
    public virtual void RegisterMessageHandler(ushort opCode, IncommingMessageHandler handler) =>
        RegisterMessageHandler(new PacketHandler(opCode, handler));

    /// <summary>Unregisters a handler from the connection; the table keeps it.</summary>
    public virtual void UnregisterMessageHandler(IPacketHandler handler) => connection?.UnregisterMessageHandler(handler);

    /// <summary>Hands every client module of this object and its active children this host, then initializes it.</summary>
    public void InitializeAllModules()
    {
        foreach (var module in GameObject.GetComponentsInChildren<IBaseClientModule>())
        {
            module.ParentBehaviour = this;
            module.OnInitialize(this);
        }
    }

    /// <summary>Runs after the connection is set at start; nothing in the base.</summary>
    protected virtual void OnInitialize() { }

    /// <summary>Runs after every change to a socket; nothing in the base.</summary>
    protected virtual void OnConnectionSocketChanged(IClientSocket socket) { }

    /// <summary>Runs on each status change of the current socket; nothing in the base.</summary>
    protected virtual void OnConnectionStatusChanged(ConnectionStatus status) { }
}
