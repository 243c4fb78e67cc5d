namespace Corvenet.Core;

/// <summary>
/// Base of every client-side API holder the facade builds: a connection and a table of message handlers that follows
/// it. Handlers registered here go on the connection and are kept by op code; changing to another connection
/// registers the whole table there. Main-thread only.
/// </summary>
public abstract class CvnBaseClient
{
    // Insertion order is the order the table is registered on a new connection; a replaced entry keeps its place.
    private readonly Dictionary<ushort, IPacketHandler> _handlers = new();

    /// <summary>Makes the empty table and takes <paramref name="connection"/>.</summary>
    protected CvnBaseClient(IClientSocket connection)
    {
        ChangeConnection(connection, true);
    }

    /// <summary>The holder's logger; the base leaves it unset.</summary>
    public virtual Logger? Logger { get; protected set; }

    /// <summary>The connection the holder works on.</summary>
    public virtual IClientSocket? Connection { get; protected set; }

    /// <summary>The handlers kept, by op code.</summary>
    protected IReadOnlyDictionary<ushort, IPacketHandler> Handlers => _handlers;

    /// <summary>
    /// Leaves the current connection: stops following its status and, with <paramref name="clearHandlers"/>, takes
    /// the table's handlers off it and empties the table. The connection reference is kept.
    /// </summary>
    public virtual void ClearConnection(bool clearHandlers)
    {
        var connection = Connection;
        if (connection == null)
            return;
        if (clearHandlers)
        {
            foreach (var handler in _handlers.Values)
                connection.UnregisterMessageHandler(handler);
            _handlers.Clear();
        }
        connection.OnStatusChangedEvent -= OnConnectionStatusChanged;
    }

    /// <summary>Registers <paramref name="handler"/> on the connection and keeps what the socket returns under its op code.</summary>
    public virtual IPacketHandler? RegisterMessageHandler(IPacketHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var connection = Connection;
        if (connection == null)
            return null;
        var registered = connection.RegisterMessageHandler(handler);
        _handlers[registered.OpCode] = registered;
        return registered;
    }

    /// <summary>Wraps <paramref name="handler"/> for <paramref name="opCode"/> and registers it.</summary>
    public virtual IPacketHandler? RegisterMessageHandler(ushort opCode, IncommingMessageHandler handler) =>
        RegisterMessageHandler(new PacketHandler(opCode, handler));

    /// <summary>
    /// Moves to <paramref name="socket"/> (nothing happens when it already is the connection): leaves the current one,
    /// registers the table on the new one and follows its status.
    /// </summary>
    public virtual void ChangeConnection(IClientSocket socket, bool clearHandlers)
    {
        ArgumentNullException.ThrowIfNull(socket);
        if (ReferenceEquals(socket, Connection))
            return;
        ClearConnection(clearHandlers);
        Connection = socket;
        foreach (var handler in _handlers.Values)
            socket.RegisterMessageHandler(handler);
        socket.OnStatusChangedEvent += OnConnectionStatusChanged;
        OnConnectionSocketChanged(socket);
    }

    /// <summary>Called after the holder moved to a new connection; does nothing here.</summary>
    protected virtual void OnConnectionSocketChanged(IClientSocket socket)
    {
    }

    /// <summary>Called on every status change of the connection; does nothing here.</summary>
    protected virtual void OnConnectionStatusChanged(ConnectionStatus status)
    {
    }
}
