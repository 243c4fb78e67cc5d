namespace Scalo.Engine.Net;

/// <summary>
/// The client side of a host: one connection to a server (remote through a transport, or a host's own local
/// connection), the objects the server spawned here, readiness and the player request. Events and handlers run
/// on the main thread.
/// </summary>
public sealed partial class NetworkClient : NetworkPeer
{
    private readonly Dictionary<uint, NetworkIdentity> spawned = new();
    private readonly List<NetworkIdentity> ownedList = new();
    internal readonly Dictionary<ulong, NetworkIdentity> SceneObjects = new();
    private readonly NetworkWriter changes = new(256);
    internal readonly NetworkWriter CallWriter = new(256);
    private ITransportClient? transport;
    // A transport end started ahead of the next connect, and the transport that made it.
    private ITransportClient? prepared;
    private NetTransport? preparedBy;
    private bool disconnectReported;
    private bool playerRequested;
    private bool closeRequested;

    internal NetworkClient(NetworkSystem system) : base(system, "client")
    {
        RegisterHandler<SceneMessage>(static (c, m) => c.Client!.OnSceneMessage(m));
        RegisterHandler<SpawnMessage>(static (c, m) => c.Client!.OnSpawnMessage(m));
        RegisterHandler<DestroyMessage>(static (c, m) => c.Client!.OnDestroyMessage(m));
        handlers.RegisterWire<ChangesMessage>(OnChangesMessage);
        handlers.RegisterWire<CallMessage>(OnCallMessage);
        RegisterHandler<PongMessage>(static (c, m) => c.Client!.Time.OnPong(m));
        RegisterTransformHandler();
        Time = new NetworkTime(this);
    }

    /// <summary>The connection to the server while there is one.</summary>
    public NetworkConnection? Connection { get; private set; }

    /// <summary>Whether the connection is open.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>Whether this client told the server it is ready (it then receives objects).</summary>
    public bool IsReady { get; private set; }

    /// <summary>Whether this client runs inside a host (its server is in the same process).</summary>
    public bool IsHost { get; private set; }

    /// <summary>
    /// Whether the last connection was closed by this client (<see cref="Disconnect"/>, a stop of the client) rather
    /// than by the server or the network (the server ended, dropped this client, or stopped answering). Read it in
    /// the disconnect callback to tell a player's own leave from a lost room.
    /// </summary>
    public bool ClosedByRequest => closeRequested;

    /// <summary>This client's player object, once spawned.</summary>
    public NetworkIdentity? LocalPlayer { get; private set; }

    /// <summary>Every object spawned on this client, by network id.</summary>
    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => spawned;

    /// <summary>The server's clock as this client estimates it.</summary>
    public NetworkTime Time { get; }

    internal void Connect(NetTransport transport, string address, int port)
    {
        Active = true;
        IsHost = false;
        disconnectReported = false;
        playerRequested = false;
        closeRequested = false;
        Time.Reset();
        this.transport = TakePrepared(transport) ?? transport.CreateClient(Host);
        Connection = new NetworkConnection(0, address, new ClientLink(this)) { Client = this };
        System.HideSceneObjectsOnClient();
        this.transport.Connect(address, port);
    }

    /// <summary>
    /// Starts <paramref name="transport"/>'s client end now (for LiteNetLib its socket and threads, which take from
    /// a millisecond to several on a busy machine) so that the next connect through it only sends its request.
    /// Does nothing while connected or when one is already prepared.
    /// </summary>
    internal void Prepare(NetTransport transport)
    {
        if (Active || ReferenceEquals(preparedBy, transport))
            return;
        DropPrepared();
        var end = transport.CreateClient(Host);
        if (!end.Prepare())
        {
            // The connect makes its own and reports why it cannot open.
            end.Dispose();
            return;
        }
        prepared = end;
        preparedBy = transport;
    }

    private ITransportClient? TakePrepared(NetTransport transport)
    {
        if (!ReferenceEquals(preparedBy, transport))
        {
            DropPrepared();
            return null;
        }
        var end = prepared;
        prepared = null;
        preparedBy = null;
        return end;
    }

    /// <summary>Closes a transport end prepared and never used.</summary>
    internal void DropPrepared()
    {
        prepared?.Dispose();
        prepared = null;
        preparedBy = null;
    }

    internal void ConnectHost(NetworkServer server)
    {
        Active = true;
        IsHost = true;
        disconnectReported = false;
        playerRequested = false;
        closeRequested = false;
        var toServer = new LocalLink(Host.Log);
        var toClient = new LocalLink(Host.Log);
        var serverSide = server.AddLocalConnection(toClient);
        var clientSide = new NetworkConnection(0, "localhost", toServer) { IsAuthenticated = true, Client = this };
        toServer.Bind(serverSide, server.Handlers, () => Host.Post(() => { if (Active && IsHost) Disconnect(); }));
        toClient.Bind(clientSide, Handlers, () => Host.Post(() => LocalDisconnected()));
        Connection = clientSide;
        IsConnected = true;
        try { System.Manager?.ClientConnect(clientSide); }
        catch (Exception e) { Host.Log.Exception(e, "The client's connect callback failed"); }
    }

    private void LocalDisconnected()
    {
        if (Active && IsHost)
            ReportDisconnect();
    }

    /// <summary>Sends a message to the server.</summary>
    public void Send<T>(in T message, NetChannel channel = NetChannel.Reliable) where T : struct, INetworkMessage<T>
    {
        if (Connection is null || !IsConnected)
        {
            Host.Log.Warning($"{typeof(T).Name} was not sent: the client is not connected.");
            return;
        }
        Connection.Send(message, channel);
    }

    /// <summary>Tells the server the scene is loaded: it then sends every object.</summary>
    public bool Ready()
    {
        if (IsReady)
            return false;
        if (Connection is null || !IsConnected)
        {
            Host.Log.Warning("Ready called without a connection to a server.");
            return false;
        }
        IsReady = true;
        Connection.Send(new ReadyMessage());
        return true;
    }

    /// <summary>Asks the server for this client's player object (once).</summary>
    public bool AddPlayer()
    {
        if (!IsReady)
        {
            Host.Log.Warning("AddPlayer called before the client is ready.");
            return false;
        }
        if (LocalPlayer is not null || playerRequested)
            return false;
        playerRequested = true;
        Connection!.Send(new AddPlayerMessage());
        return true;
    }

    internal void Poll() => transport?.Poll(this);

    // After the frame's sends: the transport sends them now.
    internal void FlushTransport() => transport?.Flush();

    /// <summary>
    /// Sends what the connection has queued now, and has the transport send it, rather than at the frame's network
    /// flush: for a message the server must see before anything else happens (the room token), so that it does not
    /// wait for the rest of the frame. Only before ready and while the client owns no object: after that the flush
    /// sends object changes ahead of the messages queued after them, so everything keeps waiting for it. Main thread.
    /// </summary>
    public void SendNow()
    {
        if (!Active || !IsConnected || IsHost || IsReady || ownedList.Count > 0 || closeRequested || Connection is null)
            return;
        Connection.Flush();
        transport?.Flush();
    }

    /// <inheritdoc />
    public override void OnTransportConnected(int connectionId)
    {
        if (!Active || Connection is null)
            return;
        IsConnected = true;
        Connection.IsAuthenticated = true;
        try { System.Manager?.ClientConnect(Connection); }
        catch (Exception e) { Host.Log.Exception(e, "The client's connect callback failed"); }
    }

    /// <inheritdoc />
    public override void OnTransportData(int connectionId, NetChannel channel, byte[] buffer, int offset, int count)
    {
        if (Connection is not null && IsConnected)
            DispatchBatch(Connection, buffer, offset, count);
    }

    /// <inheritdoc />
    public override void OnTransportDisconnected(int connectionId, string reason)
    {
        if (!Active)
            return;
        Host.Log.Info($"The client's connection closed: {reason}.");
        ReportDisconnect();
    }

    private void ReportDisconnect()
    {
        if (disconnectReported)
            return;
        disconnectReported = true;
        IsConnected = false;
        if (Connection is not null)
            Connection.Closed = true;
        var m = System.Manager;
        try
        {
            if (m is not null)
                m.ClientDisconnect(Connection!);
        }
        catch (Exception e) { Host.Log.Exception(e, "The client's disconnect callback failed"); }
        if (Active)
            Stop();
    }

    /// <summary>Closes the connection (queued messages leave first) and stops the client.</summary>
    public void Disconnect()
    {
        if (!Active)
            return;
        closeRequested = true;
        if (IsHost)
        {
            System.Server.RemoveLocalConnection();
            ReportDisconnect();
            return;
        }
        Connection?.Flush();
        transport?.Disconnect();
        transport?.Poll(this); // the disconnect event of our own close, so the callbacks run now
        ReportDisconnect();
    }

    internal void Stop()
    {
        if (!Active)
            return;
        Active = false;
        foreach (var id in spawned.Values.ToArray())
        {
            if (IsHost)
            {
                HideHostObject(id);
                continue;
            }
            RemoveObject(id, destroy: true);
        }
        spawned.Clear();
        ownedList.Clear();
        LocalPlayer = null;
        IsReady = false;
        IsConnected = false;
        IsHost = false;
        playerRequested = false;
        transport?.Dispose();
        transport = null;
        Connection = null;
    }

    internal void Flush()
    {
        if (!Active || Connection is null || !IsConnected || IsHost)
            return;
        double now = Host.Time.UnscaledTime;
        ushort msgId = NetworkMessageId<ChangesMessage>.Id;
        for (int i = 0; i < ownedList.Count; i++)
        {
            var id = ownedList[i];
            if (!id.HasDirty)
                continue;
            var w = changes;
            w.Reset();
            w.WriteVarUInt(id.NetId);
            if (WriteBlocks(w, id.BehaviourArray, false, now, force: false, Host.Log))
                Connection.SendRaw(msgId, w.Span, NetChannel.Reliable);
            foreach (var b in id.BehaviourArray)
                if (b.DirtyBits != 0 && now - b.LastSyncTime >= b.SyncInterval)
                {
                    b.DirtyBits = 0;
                    b.LastSyncTime = now;
                }
        }
        FlushTransforms(now);
        Time.Update(now);
        Connection.Flush();
    }

    /// <summary>Sends the owned object's pending changes now (a command after them arrives after them).</summary>
    internal void SyncNow(NetworkIdentity id)
    {
        if (IsHost || Connection is null || !id.HasDirty)
            return;
        var w = changes;
        w.Reset();
        w.WriteVarUInt(id.NetId);
        double now = Host.Time.UnscaledTime;
        if (WriteBlocks(w, id.BehaviourArray, false, now, force: true, Host.Log))
            Connection.SendRaw(NetworkMessageId<ChangesMessage>.Id, w.Span, NetChannel.Reliable);
        foreach (var b in id.BehaviourArray)
            if (b.DirtyBits != 0)
            {
                b.DirtyBits = 0;
                b.LastSyncTime = now;
            }
    }
}

/// <summary>Sends the client's batches through its transport end.</summary>
internal sealed class ClientLink : ConnectionLink
{
    private readonly NetworkClient client;

    public ClientLink(NetworkClient client) => this.client = client;

    public override EngineLog Log => client.Host.Log;

    public override void Transmit(NetworkConnection connection, NetChannel channel, ReadOnlySpan<byte> batch) => client.Transmit(channel, batch);

    public override int MaxUnreliableSize(NetworkConnection connection) => client.MaxUnreliable;

    public override void Close(NetworkConnection connection) => client.CloseTransport();
}

/// <summary>One direction inside a host: messages reach the other side's handlers at once, unserialized.</summary>
internal sealed class LocalLink : ConnectionLink
{
    private readonly EngineLog log;
    private NetworkConnection? peerSide;
    private MessageHandlers? peerHandlers;
    private Action? onClose;

    public LocalLink(EngineLog log) => this.log = log;

    /// <summary>Where messages go: the other side's handlers, which see them as sent by <paramref name="peer"/>, the other side's view of the link.</summary>
    public void Bind(NetworkConnection peer, MessageHandlers handlersOfPeer, Action closed)
    {
        peerSide = peer;
        peerHandlers = handlersOfPeer;
        onClose = closed;
    }

    public override EngineLog Log => log;

    public override bool IsLocal => true;

    public override void Transmit(NetworkConnection connection, NetChannel channel, ReadOnlySpan<byte> batch) { }

    public override int MaxUnreliableSize(NetworkConnection connection) => int.MaxValue;

    public override void Close(NetworkConnection connection) => onClose?.Invoke();

    public override void DeliverLocal<T>(NetworkConnection from, in T message)
    {
        if (peerHandlers is not null && peerSide is not null)
            peerHandlers.DispatchDirect(peerSide, message);
    }
}
