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

    // Arriving packets wake the host (see EngineTime.EarlyFrameGap), but for a server's admitted connections; what
    // is sent goes out at the frame's flush (TriggerUpdate) rather than at the library's next own update.
    internal LiteNetManager MakeManager(ILiteNetEventListener listener, LiteNetWakeLayer? wakes) => new(listener, wakes)
    {
        AutoRecycle = true,
        DisconnectTimeout = DisconnectTimeoutMs,
        DisconnectOnUnreachable = true,
        IPv6Enabled = false,
    };
}

/// <summary>The listening end of <see cref="LiteNetTransport"/>.</summary>
internal sealed class LiteNetServer : ITransportServer, ILiteNetEventListener
{
    private readonly LiteNetTransport settings;
    private readonly EngineLog log;
    private readonly LiteNetManager manager;
    private readonly LiteNetWakeLayer? wakes;
    private readonly Dictionary<int, LiteNetPeer> peers = new();
    private readonly List<(LiteNetPeer Peer, long Deadline)> closing = new();
    private ITransportListener? listener;
    private int maxConnections;

    // host: the host to wake when packets arrive (none: nothing is woken).
    public LiteNetServer(LiteNetTransport settings, EngineLog log, EngineHost? host = null)
    {
        this.settings = settings;
        this.log = log;
        wakes = host is null ? null : new LiteNetWakeLayer(host);
        manager = settings.MakeManager(this, wakes);
    }

    public void Flush()
    {
        if (manager.IsRunning)
            manager.TriggerUpdate();
    }

    public void SetWakesHost(int connectionId, bool wakesHost)
    {
        if (wakes is not null && peers.TryGetValue(connectionId, out var p))
            wakes.SetQuiet(p, !wakesHost);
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
        manager.PollEvents();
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

    public int GetMaxUnreliableSize(int connectionId) =>
        peers.TryGetValue(connectionId, out var p) ? p.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) : 1000;

    public void Stop()
    {
        if (manager.IsRunning)
            manager.Stop(true);
        peers.Clear();
        closing.Clear();
        wakes?.ClearQuiet();
    }

    public void Dispose() => Stop();

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        if (manager.ConnectedPeersCount >= maxConnections)
        {
            log.Warning($"A connection from {request.RemoteEndPoint} was refused: the server holds its maximum of {maxConnections}.");
            request.Reject();
            return;
        }
        request.AcceptIfKey(settings.ConnectionKey);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        peers[peer.Id] = peer;
        listener?.OnTransportConnected(peer.Id);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        // A peer object lives for one connection; a reconnect from the same endpoint is a new one and wakes.
        wakes?.SetQuiet(peer, false);
        if (peers.Remove(peer.Id))
            listener?.OnTransportDisconnected(peer.Id, info.Reason.ToString());
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        if (peers.ContainsKey(peer.Id))
            listener?.OnTransportData(peer.Id, LiteNetTransport.ChannelOf(method), reader.RawData, reader.Position, reader.AvailableBytes);
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        log.Warning($"The server's socket reported {socketError} for {endPoint}.");

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}

/// <summary>The connecting end of <see cref="LiteNetTransport"/>.</summary>
internal sealed class LiteNetClient : ITransportClient, ILiteNetEventListener
{
    private readonly LiteNetTransport settings;
    private readonly EngineLog log;
    private readonly LiteNetManager manager;
    private LiteNetPeer? peer;
    private ITransportListener? listener;
    private bool connected;
    private bool reported;
    private string? failure;
    private long closeDeadline = -1;

    // host: the host to wake when packets arrive (none: nothing is woken).
    public LiteNetClient(LiteNetTransport settings, EngineLog log, EngineHost? host = null)
    {
        this.settings = settings;
        this.log = log;
        manager = settings.MakeManager(this, host is null ? null : new LiteNetWakeLayer(host));
    }

    public void Flush()
    {
        if (manager.IsRunning)
            manager.TriggerUpdate();
    }

    public int MaxUnreliableSize => peer?.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) ?? 1000;

    public void Connect(string address, int port)
    {
        if (!manager.Start())
        {
            failure = "the client's socket could not open";
            return;
        }
        try
        {
            peer = manager.Connect(address, port, settings.ConnectionKey);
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
        manager.PollEvents();
        if (closeDeadline >= 0 && peer is not null &&
            (peer.GetPacketsCountInReliableQueue(true) == 0 || Environment.TickCount64 >= closeDeadline))
        {
            closeDeadline = -1;
            manager.DisconnectPeer(peer);
            manager.PollEvents();
            if (!reported)
            {
                reported = true;
                l.OnTransportDisconnected(0, "closed by the client");
            }
        }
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
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p)
    {
        connected = true;
        listener?.OnTransportConnected(0);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info)
    {
        connected = false;
        if (reported)
            return;
        reported = true;
        listener?.OnTransportDisconnected(0, info.Reason.ToString());
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer p, NetPacketReader reader, DeliveryMethod method) =>
        listener?.OnTransportData(0, LiteNetTransport.ChannelOf(method), reader.RawData, reader.Position, reader.AvailableBytes);

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        log.Warning($"The client's socket reported {socketError} for {endPoint}.");

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }
}
