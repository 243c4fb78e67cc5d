/*
 * Accepts clients of the same process, gives each a peer with one link per direction, and passes
 * packets and connection changes to a listener. Start binds the port in the registry, after which
 * clients call Accept and ClientClosed directly. Those calls only change the peer table and queue
 * events under the gate; Poll later drains the links and then works through the events. Closing on
 * a peer stops further sends to it, while Closed marks one that has left the table.
 */
namespace Scalo.Engine.Net;

/// <summary>The listening end of <see cref="LoopbackTransport"/>.</summary>
internal sealed class LoopbackServer : ITransportServer
{
    private readonly LoopbackTransport transport;
    private readonly object gate = new();
    private readonly Dictionary<int, Peer> peers = new();
    private readonly Queue<(int Id, bool Open, string Reason)> events = new();
    private readonly List<Peer> pollList = new();
    private readonly List<(NetChannel, byte[], int)> scratch = new();
    private int port = -1;
    private int maxConnections;
    private int nextId = 1;

    public LoopbackServer(LoopbackTransport transport) => this.transport = transport;

    internal sealed class Peer
    {
        public required int Id;
        public required LoopbackClient Client;
        public required LoopbackTransport.Link ToServer;
        public required LoopbackTransport.Link ToClient;
        public bool Closing;
        public bool Closed;
    }

    public bool Start(string address, int port, int maxConnections, out string error)
    {
        if (this.port >= 0)
        {
            error = "The loopback server is already listening.";
            return false;
        }
        if (!LoopbackRegistry.TryBind(port, this))
        {
            error = $"Loopback port {port} is already in use.";
            return false;
        }
        this.port = port;
        this.maxConnections = maxConnections;
        error = "";
        return true;
    }

    /// <summary>A client asks to connect; null when the server is full.</summary>
    internal Peer? Accept(LoopbackClient client)
    {
        lock (gate)
        {
            // A closing peer keeps its slot until Poll takes its close event: with maxConnections
            // 1, a new client is refused until then.
            if (port < 0 || peers.Count >= maxConnections)
                return null;
            int id = nextId++;
            // Each link has its own seed, so its draws repeat from run to run: with Seed 1, peer 1
            // gets 7921 and 7922, peer 2 gets 7923 and 7924.
            var peer = new Peer
            {
                Id = id,
                Client = client,
                ToServer = transport.MakeLink(transport.Seed * 7919 + id * 2),
                ToClient = transport.MakeLink(transport.Seed * 7919 + id * 2 + 1),
            };
            peers[id] = peer;
            events.Enqueue((id, true, ""));
            return peer;
        }
    }

    /// <summary>The client end closed the connection.</summary>
    internal void ClientClosed(Peer peer, string reason)
    {
        lock (gate)
        {
            if (peer.Closed)
                return;
            peer.Closing = true;
            events.Enqueue((peer.Id, false, reason));
        }
    }

    public void Poll(ITransportListener listener)
    {
        lock (gate)
        {
            // Listener calls run outside the gate, so the loop below works on a copy that Accept
            // or Stop cannot change.
            pollList.Clear();
            foreach (var p in peers.Values)
                pollList.Add(p);
        }
        for (int i = 0; i < pollList.Count; i++)
        {
            var p = pollList[i];
            if (!p.Closed)
                p.ToServer.Drain(p.Id, listener, scratch);
        }
        while (true)
        {
            (int Id, bool Open, string Reason) e;
            lock (gate)
            {
                if (events.Count == 0)
                    break;
                // Only peeked, so a close that must wait stays at the head and holds back the
                // events behind it, which keeps them in order.
                e = events.Peek();
                // A close from the client waits until its reliable packets have been taken.
                if (!e.Open && peers.TryGetValue(e.Id, out var closing) && !closing.ToServer.ReliableEmpty)
                    break;
                events.Dequeue();
                if (!e.Open && peers.TryGetValue(e.Id, out var gone))
                {
                    gone.Closed = true;
                    peers.Remove(e.Id);
                }
            }
            if (e.Open)
                listener.OnTransportConnected(e.Id);
            else
                listener.OnTransportDisconnected(e.Id, e.Reason);
        }
    }

    public void Send(int connectionId, NetChannel channel, ReadOnlySpan<byte> packet)
    {
        Peer? p;
        lock (gate)
            peers.TryGetValue(connectionId, out p);
        // Once a peer is closing nothing new joins its link, so the client's wait for the last
        // reliable packets can end.
        if (p is not null && !p.Closing)
            p.ToClient.Put(channel, packet);
    }

    public void Disconnect(int connectionId)
    {
        Peer? p;
        lock (gate)
        {
            if (!peers.TryGetValue(connectionId, out p) || p.Closing)
                return;
            p.Closing = true;
            events.Enqueue((connectionId, false, "closed by the server"));
        }
        // Called outside the gate because it takes the client's: Connect holds that one while
        // Accept takes this one, so nesting them here could deadlock.
        p.Client.ServerClosed("closed by the server");
    }

    public string GetAddress(int connectionId) => "127.0.0.1";

    public int GetMaxUnreliableSize(int connectionId) => transport.MaxUnreliableSize;

    public void Stop()
    {
        List<Peer> all;
        lock (gate)
        {
            all = new List<Peer>(peers.Values);
            peers.Clear();
            // Queued events go too, so the listener hears of no disconnects from a stop; only the
            // clients are told.
            events.Clear();
            if (port >= 0)
                LoopbackRegistry.Unbind(port, this);
            port = -1;
        }
        foreach (var p in all)
        {
            p.Closed = true;
            p.Client.ServerClosed("the server stopped");
        }
    }

    public void Dispose() => Stop();
}
