namespace Scalo.Engine.Net;

/// <summary>
/// One end of a link between a server and a client. On the server there is one per client (ids from 1, never
/// reused while the host runs; 0 is a host's own local connection); on a client there is one, to the server.
/// Messages are batched per channel and leave at the frame's network flush; <see cref="Disconnect"/> lets the
/// queued messages leave first. Main thread only.
/// </summary>
public sealed class NetworkConnection
{
    internal const int ReliableBatchLimit = 32 * 1024;

    private readonly ConnectionLink link;
    private readonly NetworkWriter reliable = new(256);
    private readonly NetworkWriter unreliable = new(256);
    private readonly NetworkWriter scratch = new(256);
    internal readonly List<NetworkIdentity> owned = new();
    internal bool DisconnectRequested;
    internal NetworkServer? Server;
    internal NetworkClient? Client;
    internal bool Closed;
    // Counted among the server's authenticated seats.
    internal bool Seated;

    /// <summary>Faulty messages (garbage, unknown ids, entries that do not parse) logged one by one per connection.</summary>
    internal const int FaultsLogged = 5;

    /// <summary>Faulty messages this connection sent: the first few are logged, the rest only counted.</summary>
    public long Faults { get; private set; }

    // Whether the fault just noted is one to log; the first one past the limit says the rest are counted.
    internal bool NoteFault(EngineLog log)
    {
        Faults++;
        if (Faults == FaultsLogged + 1)
            log.Warning($"{this} keeps sending faulty messages: the rest are counted, not logged.");
        return Faults <= FaultsLogged;
    }

    internal NetworkConnection(int connectionId, string address, ConnectionLink link)
    {
        ConnectionId = connectionId;
        Address = address;
        this.link = link;
    }

    /// <summary>The connection's id (the room's key of a player).</summary>
    public int ConnectionId { get; }

    /// <summary>The remote address as text.</summary>
    public string Address { get; }

    /// <summary>Whether the connection passed authentication; messages whose handlers require it are dropped before.</summary>
    public bool IsAuthenticated { get; internal set; }

    /// <summary>
    /// The application is checking this connection's credentials (set it when they arrive): while it waits for the
    /// answer a newer unauthenticated connection never takes its place.
    /// </summary>
    public bool IsAuthenticating { get; set; }

    /// <summary>Whether the client has loaded the scene and receives objects.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>The player object of this connection on the server, or null.</summary>
    public NetworkIdentity? Identity { get; internal set; }

    /// <summary>The objects this connection owns (server side), in the order they were given to it.</summary>
    public IReadOnlyList<NetworkIdentity> OwnedObjects => owned;

    /// <summary>Whether this is a host's own local connection (nothing is serialized for it).</summary>
    public bool IsLocal => link.IsLocal;

    /// <summary>Free data for the application (an account found at authentication).</summary>
    public object? AuthenticationData { get; set; }

    /// <summary>Messages and bytes this connection sent and received (for the info counters).</summary>
    public long MessagesSent, BytesSent, MessagesReceived, BytesReceived;

    /// <summary>Queues a message; it leaves at the next network flush (at once to the other side for a local connection).</summary>
    public void Send<T>(in T message, NetChannel channel = NetChannel.Reliable) where T : struct, INetworkMessage<T>
    {
        if (Closed || DisconnectRequested)
            return;
        if (link.IsLocal)
        {
            link.DeliverLocal(this, message);
            return;
        }
        var w = scratch;
        w.Reset();
        try
        {
            message.Write(w);
        }
        catch (Exception e)
        {
            link.Log.Exception(e, $"Writing {typeof(T).Name} for connection {ConnectionId} failed; the message was dropped");
            return;
        }
        SendRaw(NetworkMessageId<T>.Id, w.Span, channel);
    }

    /// <summary>Queues a message already written (its identifier, then its payload).</summary>
    internal void SendRaw(ushort id, ReadOnlySpan<byte> payload, NetChannel channel)
    {
        if (Closed || DisconnectRequested || link.IsLocal)
            return;
        var batch = channel == NetChannel.Reliable ? reliable : unreliable;
        int entrySize = 2 + payload.Length;
        int cap = channel == NetChannel.Reliable ? ReliableBatchLimit : link.MaxUnreliableSize(this);
        int headerSize = entrySize < 0x80 ? 1 : entrySize < 0x4000 ? 2 : entrySize < 0x200000 ? 3 : 5;
        if (channel == NetChannel.Unreliable && headerSize + entrySize > cap)
        {
            link.Log.Warning($"An unreliable {MessageIds.NameOf(id)} of {entrySize} bytes does not fit one packet of connection {ConnectionId}; it was dropped.");
            return;
        }
        if (batch.Position > 0 && batch.Position + headerSize + entrySize > cap)
            FlushChannel(channel);
        // Each entry carries its length, so a reader can skip one it cannot parse and go on with the next.
        batch.WriteEntry(id, payload);
        MessagesSent++;
    }

    /// <summary>Sends what is batched; called at the network flush.</summary>
    internal void Flush()
    {
        if (Closed)
            return;
        FlushChannel(NetChannel.Reliable);
        FlushChannel(NetChannel.Unreliable);
        if (DisconnectRequested)
        {
            Closed = true;
            link.Close(this);
        }
    }

    private void FlushChannel(NetChannel channel)
    {
        var batch = channel == NetChannel.Reliable ? reliable : unreliable;
        if (batch.Position == 0)
            return;
        BytesSent += batch.Position;
        link.Transmit(this, channel, batch.Span);
        batch.Reset();
    }

    /// <summary>Closes the connection after the queued messages have left (at the next network flush).</summary>
    public void Disconnect()
    {
        if (Closed || DisconnectRequested)
            return;
        DisconnectRequested = true;
        if (link.IsLocal)
        {
            Closed = true;
            link.Close(this);
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"connection {ConnectionId} ({Address})";
}

/// <summary>What a connection sends through: a transport end, or the other side of a host.</summary>
internal abstract class ConnectionLink
{
    public abstract EngineLog Log { get; }

    public virtual bool IsLocal => false;

    public abstract void Transmit(NetworkConnection connection, NetChannel channel, ReadOnlySpan<byte> batch);

    public abstract int MaxUnreliableSize(NetworkConnection connection);

    public abstract void Close(NetworkConnection connection);

    public virtual void DeliverLocal<T>(NetworkConnection from, in T message) where T : struct, INetworkMessage<T> { }
}
