/*
 * Connects to a server in the same process, found by its port, and exchanges packets over the two
 * links of the peer that server hands back. Connect, Disconnect and ServerClosed only record state
 * under the gate. Poll turns that state into listener calls, made outside the gate: connected
 * first, then data, then disconnected, which is reported once for each Connect.
 */
namespace Scalo.Engine.Net;

/// <summary>The connecting end of <see cref="LoopbackTransport"/>.</summary>
internal sealed class LoopbackClient : ITransportClient
{
    private readonly LoopbackTransport transport;
    private readonly object gate = new();
    private readonly List<(NetChannel, byte[], int)> scratch = new();
    private LoopbackServer? server;
    private LoopbackServer.Peer? peer;
    private bool connectPending;
    private string? closeReason;
    private bool reported;

    public LoopbackClient(LoopbackTransport transport) => this.transport = transport;

    public int MaxUnreliableSize => transport.MaxUnreliableSize;

    public void Connect(string address, int port)
    {
        lock (gate)
        {
            server = LoopbackRegistry.Find(port);
            peer = server?.Accept(this);
            connectPending = peer is not null;
            // A failed connect only leaves its reason here; with no peer to drain, the next Poll
            // reports it as a disconnect.
            closeReason = server is null ? $"nothing listens on loopback port {port}"
                : peer is null ? "the server is full" : null;
            reported = false;
        }
    }

    /// <summary>
    /// The first reason stays, so a close the client started itself keeps its own text.
    /// </summary>
    internal void ServerClosed(string reason)
    {
        lock (gate)
            closeReason ??= reason;
    }

    public void Poll(ITransportListener listener)
    {
        LoopbackServer.Peer? p;
        bool open;
        lock (gate)
        {
            p = peer;
            open = connectPending;
            connectPending = false;
        }
        if (open)
            listener.OnTransportConnected(0);
        if (p is not null)
            p.ToClient.Drain(0, listener, scratch);
        string? reason;
        lock (gate)
        {
            // A close waits until the reliable packets sent before it have been taken.
            if (closeReason is null || reported || (p is not null && !p.ToClient.ReliableEmpty))
                return;
            reported = true;
            reason = closeReason;
            // Without the peer later polls drain nothing, so unreliable packets still on their way
            // are never delivered.
            peer = null;
        }
        listener.OnTransportDisconnected(0, reason);
    }

    public void Send(NetChannel channel, ReadOnlySpan<byte> packet)
    {
        LoopbackServer.Peer? p;
        // Packets sent after either end has closed, or before a peer exists, are dropped without
        // an error.
        lock (gate)
            p = closeReason is null ? peer : null;
        p?.ToServer.Put(channel, packet);
    }

    public void Disconnect()
    {
        LoopbackServer.Peer? p;
        LoopbackServer? s;
        lock (gate)
        {
            p = peer;
            s = server;
            if (closeReason is not null)
                return;
            closeReason = "closed by the client";
        }
        if (p is not null)
            s?.ClientClosed(p, "closed by the client");
    }

    public void Dispose() => Disconnect();
}
