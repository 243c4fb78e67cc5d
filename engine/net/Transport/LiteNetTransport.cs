using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Scalo.Engine.Net;

/// <summary>
/// The UDP transport of real runs, on LiteNetLib: a reliable-ordered channel and an unreliable one per
/// connection. The library's events are queued on its socket thread and delivered when the layer polls on the
/// main thread.
/// </summary>
public sealed class LiteNetTransport : NetTransport
{
    /// <summary>The key both ends present when connecting; a peer with another key is refused.</summary>
    public string ConnectionKey { get; set; } = "scalo-room";

    /// <summary>Milliseconds without a packet after which a connection counts as lost (5 s).</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <inheritdoc />
    public override ITransportServer CreateServer(EngineHost host) => new LiteNetServer(this, host.Log, host);

    /// <inheritdoc />
    public override ITransportClient CreateClient(EngineHost host) => new LiteNetClient(this, host.Log, host);

    internal static DeliveryMethod Delivery(NetChannel channel) =>
        channel == NetChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;

    internal static NetChannel ChannelOf(DeliveryMethod method) =>
        method == DeliveryMethod.Unreliable ? NetChannel.Unreliable : NetChannel.Reliable;

    // Both ends take the library's events on its threads and wake the host as they queue them (see
    // EngineTime.EarlyFrameGap); what is sent goes out at the frame's flush (TriggerUpdate) rather than at the
    // library's next own update.
    internal LiteNetManager MakeManager(ILiteNetEventListener listener) => new(listener)
    {
        AutoRecycle = true,
        DisconnectTimeout = DisconnectTimeoutMs,
        DisconnectOnUnreachable = true,
        IPv6Enabled = false,
    };
}

/// <summary>
/// The listening end of <see cref="LiteNetTransport"/>. Connection requests are answered on the library's receive
/// thread: answered on the main thread, a new peer's first packets could reach the receive thread before the
/// library had the peer in its table, and it answered them "peer not found", dropping a client that had just
/// connected (seen with freshly started rooms on a loaded machine). The other events are queued here and handed to
/// the layer when it polls on the main thread; each wakes the host, but for the admitted connections'.
/// </summary>
internal sealed class LiteNetServer : ITransportServer, ILiteNetEventListener
{
    private enum EventKind : byte { Connected, Disconnected, Data }

    private readonly record struct PeerEvent(EventKind Kind, LiteNetPeer Peer, DisconnectReason Reason, NetChannel Channel, byte[]? Buffer, int Length,
        string? Ticket = null);

    // The longest ticket kept; a longer one counts as none.
    private const int MaxTicketLength = 64;

    private readonly LiteNetTransport settings;
    private readonly EngineLog log;
    private readonly EngineHost? host;
    private readonly LiteNetManager manager;
    private readonly Dictionary<int, LiteNetPeer> peers = new();
    private readonly Dictionary<int, string> tickets = new();
    // A request's ticket, from its request until its peer's connected event (the library raises that inside Accept).
    private readonly ConcurrentDictionary<string, string> requestTickets = new();
    private readonly List<(LiteNetPeer Peer, long Deadline)> closing = new();
    // Admitted peers: their packets wait for the host's tick. Read on the library's threads.
    private readonly ConcurrentDictionary<LiteNetPeer, byte> quiet = new(ReferenceEqualityComparer.Instance);
    private readonly object gate = new();
    // Filled on the library's threads under the gate; swapped with the delivering list by Poll.
    private List<PeerEvent> queued = new();
    private List<PeerEvent> delivering = new();
    private ITransportListener? listener;
    private int maxConnections;
    private long refusals;

    // host: the host to wake when events arrive (none: nothing is woken).
    public LiteNetServer(LiteNetTransport settings, EngineLog log, EngineHost? host = null)
    {
        this.settings = settings;
        this.log = log;
        this.host = host;
        manager = settings.MakeManager(this);
        manager.UnsyncedEvents = true;
    }

    public void Flush()
    {
        if (manager.IsRunning)
            manager.TriggerUpdate();
    }

    public void SetWakesHost(int connectionId, bool wakesHost)
    {
        if (!peers.TryGetValue(connectionId, out var p))
            return;
        if (wakesHost)
            quiet.TryRemove(p, out _);
        else
            quiet[p] = 0;
    }

    public bool Start(string address, int port, int maxConnections, out string error)
    {
        this.maxConnections = maxConnections;
        IPAddress bind;
        if (address is "" or "localhost")
            bind = IPAddress.Loopback;
        else if (!IPAddress.TryParse(address, out bind!) || bind.AddressFamily != AddressFamily.InterNetwork)
        {
            error = $"'{address}' is not an IPv4 address to listen on.";
            return false;
        }
        if (!manager.Start(bind, IPAddress.IPv6None, port))
        {
            error = $"port {port} on {bind} is in use or not available";
            return false;
        }
        error = "";
        return true;
    }

    public void Poll(ITransportListener l)
    {
        listener = l;
        lock (gate)
            (queued, delivering) = (delivering, queued);
        for (int i = 0; i < delivering.Count; i++)
        {
            // One listener fault must not lose the events behind it, nor deliver a returned buffer twice.
            try { Deliver(delivering[i]); }
            catch (Exception e) { log.Exception(e, "The server's transport listener failed"); }
        }
        delivering.Clear();
        if (closing.Count > 0)
        {
            long now = Environment.TickCount64;
            for (int i = closing.Count - 1; i >= 0; i--)
            {
                var (peer, deadline) = closing[i];
                // A close waits until the reliable packets sent before it were acknowledged (2 s at most).
                if (peer.GetPacketsCountInReliableQueue(true) == 0 || now >= deadline)
                {
                    closing.RemoveAt(i);
                    manager.DisconnectPeer(peer);
                }
            }
        }
    }

    private void Deliver(in PeerEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.Connected:
                peers[e.Peer.Id] = e.Peer;
                if (string.IsNullOrEmpty(e.Ticket))
                    tickets.Remove(e.Peer.Id);
                else
                    tickets[e.Peer.Id] = e.Ticket;
                listener?.OnTransportConnected(e.Peer.Id);
                break;
            case EventKind.Disconnected:
                if (peers.TryGetValue(e.Peer.Id, out var known) && ReferenceEquals(known, e.Peer))
                {
                    peers.Remove(e.Peer.Id);
                    tickets.Remove(e.Peer.Id);
                    listener?.OnTransportDisconnected(e.Peer.Id, e.Reason.ToString());
                }
                break;
            default:
                try
                {
                    if (peers.TryGetValue(e.Peer.Id, out var current) && ReferenceEquals(current, e.Peer))
                        listener?.OnTransportData(e.Peer.Id, e.Channel, e.Buffer!, 0, e.Length);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(e.Buffer!);
                }
                break;
        }
    }

    private void Queue(in PeerEvent e, bool wake)
    {
        lock (gate)
            queued.Add(e);
        if (wake)
            host?.Wake();
    }

    public void Send(int connectionId, NetChannel channel, ReadOnlySpan<byte> packet)
    {
        if (peers.TryGetValue(connectionId, out var p))
            p.Send(packet, LiteNetTransport.Delivery(channel));
    }

    public void Disconnect(int connectionId)
    {
        if (peers.TryGetValue(connectionId, out var p))
            closing.Add((p, Environment.TickCount64 + 2000));
    }

    public string GetAddress(int connectionId) =>
        peers.TryGetValue(connectionId, out var p) ? ((IPEndPoint)(object)p).Address.ToString() : "";

    public string GetTicket(int connectionId) => tickets.GetValueOrDefault(connectionId, "");

    public int GetMaxUnreliableSize(int connectionId) =>
        peers.TryGetValue(connectionId, out var p) ? p.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) : 1000;

    public void Stop()
    {
        if (manager.IsRunning)
            manager.Stop(true);
        peers.Clear();
        tickets.Clear();
        requestTickets.Clear();
        closing.Clear();
        quiet.Clear();
        // What arrived and was never polled is dropped, as a stopped server reports nothing more.
        lock (gate)
        {
            foreach (var e in queued)
                if (e.Buffer is not null)
                    ArrayPool<byte>.Shared.Return(e.Buffer);
            queued.Clear();
        }
    }

    public void Dispose() => Stop();

    // The library's receive thread. The request holds the key and, from clients that have one, their ticket.
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        if (!request.Data.TryGetString(out var key) || key != settings.ConnectionKey)
        {
            request.Reject();
            return;
        }
        if (!request.Data.TryGetString(out var ticket) || ticket is null || ticket.Length > MaxTicketLength)
            ticket = "";
        // A ticket holder may come in past the bound that stops strangers; the layer checks the ticket.
        var bound = ticket.Length > 0 ? 2 * maxConnections : maxConnections;
        if (manager.ConnectedPeersCount >= bound)
        {
            // A flood is refused once per request: the first few are told, then one in a thousand.
            long refused = Interlocked.Increment(ref refusals);
            if (refused <= 5 || refused % 1000 == 0)
                log.Warning($"A connection from {request.RemoteEndPoint} was refused: the server holds its maximum of {maxConnections} ({refused} refused so far).");
            request.Reject();
            return;
        }
        if (ticket.Length > 0)
            requestTickets[EndPointKey(request.RemoteEndPoint)] = ticket;
        if (request.Accept() is null)
            requestTickets.TryRemove(EndPointKey(request.RemoteEndPoint), out _);
    }

    // The peer is the library's endpoint type, which may hash by its own id: keyed by address and port instead.
    private static string EndPointKey(IPEndPoint endPoint) => endPoint.Address + ":" + endPoint.Port;

    // The library's threads, from here on.
    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        requestTickets.TryRemove(EndPointKey(peer), out var ticket);
        Queue(new PeerEvent(EventKind.Connected, peer, default, default, null, 0, ticket), true);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        // A peer object lives for one connection; a reconnect from the same endpoint is a new one and wakes.
        quiet.TryRemove(peer, out _);
        Queue(new PeerEvent(EventKind.Disconnected, peer, info.Reason, default, null, 0), true);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        // The reader goes back to the library after this call: the bytes wait in a pooled buffer until the poll.
        int length = reader.AvailableBytes;
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
        Buffer.BlockCopy(reader.RawData, reader.Position, buffer, 0, length);
        Queue(new PeerEvent(EventKind.Data, peer, default, LiteNetTransport.ChannelOf(method), buffer, length), !quiet.ContainsKey(peer));
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        log.Warning($"The server's socket reported {socketError} for {endPoint}.");

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}

/// <summary>
/// The connecting end of <see cref="LiteNetTransport"/>. Like the server's end it takes the library's events on
/// the library's threads, queues them and wakes the host only once an event is queued, so an early frame always
/// finds it (woken as a packet merely arrived, the frame could run before the library had made its event, and the
/// event then waited for the next paced frame). <see cref="Prepare"/> starts the library's socket and threads
/// ahead of the connect.
/// </summary>
internal sealed class LiteNetClient : ITransportClient, ILiteNetEventListener
{
    private enum EventKind : byte { Connected, Disconnected, Data }

    private readonly record struct PeerEvent(EventKind Kind, DisconnectReason Reason, NetChannel Channel, byte[]? Buffer, int Length);

    private readonly LiteNetTransport settings;
    private readonly EngineLog log;
    private readonly EngineHost? host;
    private readonly LiteNetManager manager;
    private readonly object gate = new();
    // Filled on the library's threads under the gate; swapped with the delivering list by Poll.
    private List<PeerEvent> queued = new();
    private List<PeerEvent> delivering = new();
    private LiteNetPeer? peer;
    private ITransportListener? listener;
    private bool connected;
    private bool reported;
    private string? failure;
    private long closeDeadline = -1;

    // host: the host to wake when events arrive (none: nothing is woken).
    public LiteNetClient(LiteNetTransport settings, EngineLog log, EngineHost? host = null)
    {
        this.settings = settings;
        this.log = log;
        this.host = host;
        manager = settings.MakeManager(this);
        manager.UnsyncedEvents = true;
    }

    public void Flush()
    {
        if (manager.IsRunning)
            manager.TriggerUpdate();
    }

    public int MaxUnreliableSize => peer?.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) ?? 1000;

    public bool Prepare() => manager.IsRunning || manager.Start();

    public void Connect(string address, int port)
    {
        if (!Prepare())
        {
            failure = "the client's socket could not open";
            return;
        }
        try
        {
            if (settings.ConnectTicket.Length == 0)
            {
                peer = manager.Connect(address, port, settings.ConnectionKey);
            }
            else
            {
                var request = new LiteNetLib.Utils.NetDataWriter();
                request.Put(settings.ConnectionKey);
                request.Put(settings.ConnectTicket);
                peer = manager.Connect(address, port, request);
            }
        }
        catch (Exception e)
        {
            failure = $"cannot connect to {address}:{port}: {e.Message}";
        }
        if (peer is null && failure is null)
            failure = $"cannot connect to {address}:{port}";
    }

    public void Poll(ITransportListener l)
    {
        listener = l;
        if (failure is not null && !reported)
        {
            reported = true;
            l.OnTransportDisconnected(0, failure);
            return;
        }
        DeliverQueued();
        if (closeDeadline >= 0 && peer is not null &&
            (peer.GetPacketsCountInReliableQueue(true) == 0 || Environment.TickCount64 >= closeDeadline))
        {
            closeDeadline = -1;
            manager.DisconnectPeer(peer);
            DeliverQueued();
            if (!reported)
            {
                reported = true;
                l.OnTransportDisconnected(0, "closed by the client");
            }
        }
    }

    private void DeliverQueued()
    {
        lock (gate)
            (queued, delivering) = (delivering, queued);
        for (int i = 0; i < delivering.Count; i++)
        {
            // One listener fault must not lose the events behind it, nor deliver a returned buffer twice.
            try { Deliver(delivering[i]); }
            catch (Exception e) { log.Exception(e, "The client's transport listener failed"); }
        }
        delivering.Clear();
    }

    private void Deliver(in PeerEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.Connected:
                connected = true;
                listener?.OnTransportConnected(0);
                break;
            case EventKind.Disconnected:
                connected = false;
                if (reported)
                    return;
                reported = true;
                listener?.OnTransportDisconnected(0, e.Reason.ToString());
                break;
            default:
                try
                {
                    if (!reported)
                        listener?.OnTransportData(0, e.Channel, e.Buffer!, 0, e.Length);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(e.Buffer!);
                }
                break;
        }
    }

    private void Queue(in PeerEvent e)
    {
        lock (gate)
            queued.Add(e);
        host?.Wake();
    }

    public void Send(NetChannel channel, ReadOnlySpan<byte> packet)
    {
        if (connected && peer is not null)
            peer.Send(packet, LiteNetTransport.Delivery(channel));
    }

    public void Disconnect()
    {
        if (peer is null || reported)
            return;
        if (!connected)
        {
            manager.DisconnectPeer(peer);
            return;
        }
        closeDeadline = Environment.TickCount64 + 2000;
    }

    public void Dispose()
    {
        if (manager.IsRunning)
            manager.Stop(true);
        // What arrived and was never polled is dropped with its buffers: a disposed end reports nothing more.
        lock (gate)
        {
            foreach (var e in queued)
                if (e.Buffer is not null)
                    ArrayPool<byte>.Shared.Return(e.Buffer);
            queued.Clear();
        }
    }

    // The library's threads, from here on (and the main thread for a disconnect it asks for).
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p) => Queue(new PeerEvent(EventKind.Connected, default, default, null, 0));

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info) =>
        Queue(new PeerEvent(EventKind.Disconnected, info.Reason, default, null, 0));

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer p, NetPacketReader reader, DeliveryMethod method)
    {
        // The reader goes back to the library after this call: the bytes wait in a pooled buffer until the poll.
        int length = reader.AvailableBytes;
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
        Buffer.BlockCopy(reader.RawData, reader.Position, buffer, 0, length);
        Queue(new PeerEvent(EventKind.Data, default, LiteNetTransport.ChannelOf(method), buffer, length));
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        log.Warning($"The client's socket reported {socketError} for {endPoint}.");

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }
}
