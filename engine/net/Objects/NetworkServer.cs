namespace Scalo.Engine.Net;

/// <summary>
/// The server side of a host: listens through a transport, keeps the connections and the spawned objects, and
/// sends each ready connection the objects and their changes. A host (server plus client in one process) has a
/// local connection with id 0 for which nothing is serialized. Events and handlers run on the main thread.
/// </summary>
public sealed partial class NetworkServer : NetworkPeer
{
    private readonly Dictionary<int, NetworkConnection> connections = new();
    private readonly Dictionary<int, NetworkConnection> byTransportId = new();
    private readonly Dictionary<NetworkConnection, int> transportIds = new();

    // Every received packet finds its connection by the transport's id. Transports hand out small ids, so those
    // below MaxSlot also sit in an array indexed by the id: it holds exactly what byTransportId holds for them.
    private NetworkConnection?[] bySlot = new NetworkConnection?[16];
    private const int MaxSlot = 1024;
    private readonly Dictionary<uint, NetworkIdentity> spawned = new();
    private readonly List<NetworkIdentity> spawnedList = new();
    private readonly List<NetworkConnection> connectionList = new();
    private readonly NetworkWriter spawnWriter = new(512);
    private readonly NetworkWriter changesAll = new(256);
    private readonly NetworkWriter changesOwner = new(256);
    internal readonly NetworkWriter CallWriter = new(256);
    private ITransportServer? transport;
    private ServerLink? link;
    private uint nextNetId = 1;
    private int nextConnectionId = 1;

    internal NetworkServer(NetworkSystem system) : base(system, "server")
    {
        RegisterHandler<ReadyMessage>(static (c, _) => c.Server!.OnReadyMessage(c));
        RegisterHandler<AddPlayerMessage>(static (c, _) => c.Server!.OnAddPlayerMessage(c));
        handlers.RegisterWire<ChangesMessage>(OnChangesMessage);
        handlers.RegisterWire<CallMessage>(OnCallMessage);
        RegisterHandler<PingMessage>(static (c, m) => c.Server!.OnPing(c, m));
        RegisterTransformHandler();
    }

    /// <summary>Whether the server accepts remote connections (false for a host playing offline).</summary>
    public bool Listening { get; private set; }

    /// <summary>Greatest number of remote connections; one past it is refused.</summary>
    public int MaxConnections { get; internal set; } = 100;

    /// <summary>Whether new connections count as authenticated at once (false: the application marks them).</summary>
    public bool AuthenticateOnConnect { get; set; } = true;

    /// <summary>The scene clients are told to load when their connection is authenticated ("" for none).</summary>
    public string OnlineScene { get; internal set; } = "";

    /// <summary>A host's own connection (id 0), or null.</summary>
    public NetworkConnection? LocalConnection { get; private set; }

    /// <summary>Every connection by id, the local one included.</summary>
    public IReadOnlyDictionary<int, NetworkConnection> Connections => connections;

    /// <summary>Every spawned object by network id.</summary>
    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => spawned;

    /// <summary>Remote connections open now.</summary>
    public int RemoteConnectionCount => byTransportId.Count;

    internal bool Start(NetTransport? t, string address, int port, int maxConnections, bool listen)
    {
        if (Active)
        {
            Host.Log.Warning("The server is already running.");
            return false;
        }
        MaxConnections = maxConnections;
        if (listen)
        {
            if (t is null)
            {
                Host.Log.Error("The server cannot listen: no transport is set.");
                return false;
            }
            var ts = t.CreateServer(Host);
            if (!ts.Start(address, port, TransportCapacity(maxConnections), out string error))
            {
                Host.Log.Error($"The server could not listen on {address}:{port}: {error}");
                ts.Dispose();
                return false;
            }
            transport = ts;
            link = new ServerLink(this, ts);
        }
        Listening = listen;
        Active = true;
        System.SpawnSceneObjectsOnServer();
        return true;
    }

    internal void Stop()
    {
        if (!Active)
            return;
        foreach (var c in connections.Values.ToArray())
        {
            if (c.IsLocal)
                continue;
            c.Flush();
            if (transportIds.TryGetValue(c, out int tid))
                transport?.Disconnect(tid);
        }
        for (int i = spawnedList.Count - 1; i >= 0; i--)
            Unspawn(spawnedList[i], destroyObject: spawnedList[i].SceneId == 0, announce: false);
        spawned.Clear();
        spawnedList.Clear();
        try { transport?.Stop(); }
        catch (Exception e) { Host.Log.Exception(e, "Stopping the server's transport failed"); }
        transport?.Dispose();
        transport = null;
        link = null;
        connections.Clear();
        byTransportId.Clear();
        ClearAdmission();
        Array.Clear(bySlot);
        transportIds.Clear();
        LocalConnection = null;
        Active = false;
        Listening = false;
    }

    internal void Poll()
    {
        if (transport is not null)
            transport.Poll(this);
    }

    // After the frame's sends: the transport sends them now.
    internal void FlushTransport() => transport?.Flush();

    /// <summary>
    /// Sends what <paramref name="connection"/> has queued now, and has the transport send it, rather than at the
    /// frame's network flush: for an answer the client waits on before it does anything else (a token's result),
    /// so that it does not wait for the rest of the frame. Only a connection that is not ready yet is sent to early:
    /// a ready one receives object changes, which the flush sends ahead of the messages queued after them, so it
    /// keeps waiting for the flush. A connection whose close was asked for waits too (the flush closes it). Main thread.
    /// </summary>
    public void SendNow(NetworkConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (!Active || connection.Server != this || connection.IsLocal || connection.IsReady || connection.Closed || connection.DisconnectRequested)
            return;
        connection.Flush();
        transport?.Flush();
    }

    // ---- connections ----

    internal NetworkConnection AddLocalConnection(LocalLink toClient)
    {
        var c = new NetworkConnection(0, "localhost", toClient) { IsAuthenticated = true, Server = this };
        LocalConnection = c;
        connections[0] = c;
        return c;
    }

    internal void RemoveLocalConnection()
    {
        if (LocalConnection is null)
            return;
        var c = LocalConnection;
        LocalConnection = null;
        connections.Remove(0);
        c.Closed = true;
        c.IsReady = false;
        RaiseDisconnect(c);
    }

    /// <inheritdoc />
    public override void OnTransportConnected(int transportId)
    {
        if (!Active || link is null)
            return;
        var address = transport!.GetAddress(transportId);
        var ticket = AuthenticateOnConnect ? "" : transport.GetTicket(transportId);
        bool holdsTicket = ticket.Length > 0 && TicketCheck?.Invoke(ticket) == true;
        if (!Admits(address, holdsTicket))
        {
            Host.Log.Warning($"A connection from {address} was refused: the server holds its maximum of {MaxConnections}.");
            transport.Disconnect(transportId);
            return;
        }
        var c = new NetworkConnection(nextConnectionId++, address, link) { Server = this, IsAuthenticating = holdsTicket };
        connections[c.ConnectionId] = c;
        byTransportId[transportId] = c;
        SetSlot(transportId, c);
        transportIds[c] = transportId;
        OnAdmitted(c);
        if (AuthenticateOnConnect)
            MarkAuthenticated(c);
        try { System.Manager?.ServerConnect(c); }
        catch (Exception e) { Host.Log.Exception(e, "The server's connect callback failed"); }
    }

    /// <summary>Marks a connection authenticated (a no-op when it is); it is then told the online scene.</summary>
    public void MarkAuthenticated(NetworkConnection connection)
    {
        if (connection.IsAuthenticated)
            return;
        connection.IsAuthenticated = true;
        connection.IsAuthenticating = false;
        OnAuthenticated(connection);
        // An admitted player's traffic (inputs, acks, pings) is the room's steady load: it waits for the tick
        // rather than running a frame per packet. Only connections still being admitted bring frames forward.
        if (transportIds.TryGetValue(connection, out int tid))
            transport?.SetWakesHost(tid, false);
        if (!connection.IsLocal && OnlineScene.Length > 0)
            connection.Send(new SceneMessage { SceneName = OnlineScene });
    }

    /// <inheritdoc />
    public override void OnTransportData(int transportId, NetChannel channel, byte[] buffer, int offset, int count)
    {
        var slots = bySlot;
        var c = (uint)transportId < (uint)slots.Length ? slots[transportId] : byTransportId.GetValueOrDefault(transportId);
        if (c is not null && !c.Closed)
            DispatchBatch(c, buffer, offset, count);
    }

    private void SetSlot(int transportId, NetworkConnection? c)
    {
        if ((uint)transportId >= MaxSlot)
            return;
        if (transportId >= bySlot.Length)
        {
            if (c is null)
                return;
            Array.Resize(ref bySlot, Math.Min(MaxSlot, Math.Max(bySlot.Length * 2, transportId + 1)));
        }
        bySlot[transportId] = c;
    }

    /// <inheritdoc />
    public override void OnTransportDisconnected(int transportId, string reason)
    {
        if (!byTransportId.Remove(transportId, out var c))
            return;
        SetSlot(transportId, null);
        transportIds.Remove(c);
        connections.Remove(c.ConnectionId);
        OnRemoteClosed(c);
        if (c.Faults > NetworkConnection.FaultsLogged)
            Host.Log.Warning($"{c} closed after {c.Faults} faulty messages.");
        c.Closed = true;
        c.IsReady = false;
        RaiseDisconnect(c);
    }

    private void RaiseDisconnect(NetworkConnection c)
    {
        var m = System.Manager;
        try
        {
            if (m is not null)
                m.ServerDisconnect(c);
            else
                DestroyPlayerForConnection(c);
        }
        catch (Exception e) { Host.Log.Exception(e, "The server's disconnect callback failed"); }
    }

    /// <summary>Closes a connection after what is queued for it has left.</summary>
    public void Disconnect(NetworkConnection connection) => connection.Disconnect();

    internal void CloseTransport(NetworkConnection c)
    {
        if (transportIds.TryGetValue(c, out int tid))
            transport?.Disconnect(tid);
    }

    internal void Transmit(NetworkConnection c, NetChannel channel, ReadOnlySpan<byte> batch)
    {
        if (transportIds.TryGetValue(c, out int tid))
            transport?.Send(tid, channel, batch);
    }

    internal int MaxUnreliable(NetworkConnection c) =>
        transportIds.TryGetValue(c, out int tid) && transport is not null ? transport.GetMaxUnreliableSize(tid) : 1200;

    /// <summary>Sends a message to every connection (only ready ones when <paramref name="readyOnly"/>).</summary>
    public void SendToAll<T>(in T message, NetChannel channel = NetChannel.Reliable, bool readyOnly = false) where T : struct, INetworkMessage<T>
    {
        foreach (var c in connections.Values)
            if (!readyOnly || c.IsReady)
                c.Send(message, channel);
    }

    // ---- readiness and players ----

    private void OnReadyMessage(NetworkConnection c)
    {
        var m = System.Manager;
        if (m is not null)
            m.ServerReady(c);
        else
            SetClientReady(c);
    }

    private void OnAddPlayerMessage(NetworkConnection c)
    {
        var m = System.Manager;
        if (m is not null)
            m.ServerAddPlayer(c);
    }

    /// <summary>Marks a connection ready and sends it every spawned object with its full state.</summary>
    public void SetClientReady(NetworkConnection c)
    {
        if (c.IsReady)
            return;
        c.IsReady = true;
        if (c.IsLocal)
        {
            var client = System.Client;
            for (int i = 0; i < spawnedList.Count; i++)
                client.ShowHostObject(spawnedList[i]);
            return;
        }
        for (int i = 0; i < spawnedList.Count; i++)
            SendSpawn(spawnedList[i], c);
    }

    /// <summary>Marks every connection not ready (before a scene change); objects stop reaching them.</summary>
    public void SetAllClientsNotReady()
    {
        foreach (var c in connections.Values)
            c.IsReady = false;
    }

    /// <summary>
    /// Makes <paramref name="player"/> the player object of <paramref name="connection"/> and spawns it owned by
    /// it. Refused (false, logged) when the connection already has a player.
    /// </summary>
    public bool AddPlayerForConnection(NetworkConnection connection, GameObject player)
    {
        if (connection.Identity is not null)
        {
            Host.Log.Warning($"{connection} already has a player object; a second one was refused.");
            return false;
        }
        var id = player.GetComponent<NetworkIdentity>();
        if (id is null)
        {
            Host.Log.Error($"The player object '{player.Name}' has no NetworkIdentity.");
            return false;
        }
        connection.Identity = id;
        if (!id.IsSpawned)
            Spawn(player, connection);
        return true;
    }

    /// <summary>Destroys every object the connection owns (its player included) on every copy.</summary>
    public void DestroyPlayerForConnection(NetworkConnection connection)
    {
        for (int i = connection.owned.Count - 1; i >= 0; i--)
            if (i < connection.owned.Count)
                Destroy(connection.owned[i].GameObject);
        connection.owned.Clear();
        connection.Identity = null;
    }
}

/// <summary>Sends a server connection's batches through the transport.</summary>
internal sealed class ServerLink : ConnectionLink
{
    private readonly NetworkServer server;

    public ServerLink(NetworkServer server, ITransportServer transport) => this.server = server;

    public override EngineLog Log => server.Host.Log;

    public override void Transmit(NetworkConnection connection, NetChannel channel, ReadOnlySpan<byte> batch) => server.Transmit(connection, channel, batch);

    public override int MaxUnreliableSize(NetworkConnection connection) => server.MaxUnreliable(connection);

    public override void Close(NetworkConnection connection) => server.CloseTransport(connection);
}
