/*
 * Keeps a set number of UDP connections hammering a room port until disposed. One background
 * thread polls the peers in turn; a peer with no connection and no attempt under way dials, and
 * LiteNetLib's events, delivered during that poll, update its state. The test's thread only reads
 * the counters, which are therefore written and read with atomic or volatile operations.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// Raw UDP peers as a flood makes them: bare LiteNetLib sockets that know the room's connection key, connect, and
/// never present a token; each connects again as soon as the room closes it. Polled on a thread of their own.
/// </summary>
internal sealed class FloodPeers : IDisposable
{
    /// <summary>
    /// Filled before the pump starts and not changed afterwards, so the pump and the counting
    /// properties can enumerate it without a lock.
    /// </summary>
    private readonly List<Flooder> _peers = [];
    private readonly Thread _pump;
    private volatile bool _stop;

    public FloodPeers(int count, int port)
    {
        for (var i = 0; i < count; i++)
            _peers.Add(new Flooder(port));
        _pump = new Thread(() =>
        {
            while (!_stop)
            {
                foreach (var peer in _peers)
                    peer.Poll();
                Thread.Sleep(2);
            }
        }) { IsBackground = true, Name = "flood" };
        _pump.Start();
    }

    /// <summary>Connections the room accepted, over all peers and reconnects.</summary>
    public int Accepted => _peers.Sum(p => p.Accepted);

    /// <summary>Connections the room closed or refused.</summary>
    public int Closed => _peers.Sum(p => p.Closed);

    /// <summary>Peers connected right now.</summary>
    public int Connected => _peers.Count(p => p.IsConnected);

    public void Dispose()
    {
        _stop = true;
        // The pump must have ended before the sockets are stopped, or it could poll a manager that
        // is shutting down.
        _pump.Join();
        foreach (var peer in _peers)
            peer.Dispose();
    }

    private sealed class Flooder : ILiteNetEventListener, IDisposable
    {
        private readonly LiteNetManager _manager;
        private readonly int _port;
        private volatile bool _connected;
        /// <summary>
        /// True from the dial until the disconnect event, including while connected. It needs no
        /// volatile because only the pump's thread uses it.
        /// </summary>
        private bool _pending;
        private int _accepted, _closed;

        public Flooder(int port)
        {
            _port = port;
            // AutoRecycle returns each received packet to the pool, so the empty receive handler
            // leaks nothing. A silent room counts as lost after 5000 ms.
            _manager = new LiteNetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 5000 };
            if (!_manager.Start())
                throw new InvalidOperationException("a flood peer's socket did not open");
        }

        public int Accepted => Volatile.Read(ref _accepted);

        public int Closed => Volatile.Read(ref _closed);

        public bool IsConnected => _connected;

        // The pump's thread.
        public void Poll()
        {
            if (!_connected && !_pending)
            {
                // Without this mark, the next round, about 2 ms later, would dial again while the
                // first attempt is still open.
                _pending = true;
                _manager.Connect("127.0.0.1", _port, new Scalo.Engine.Net.LiteNetTransport().ConnectionKey);
            }
            _manager.PollEvents();
        }

        public void Dispose() => _manager.Stop(true);

        void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

        void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
        {
            Interlocked.Increment(ref _accepted);
            _connected = true;
        }

        void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
        {
            // A refused dial also ends here without having connected, so Closed can exceed
            // Accepted. Clearing both flags lets the next Poll dial again.
            Interlocked.Increment(ref _closed);
            _connected = false;
            _pending = false;
        }

        void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method) { }

        void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

        void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

        void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

        void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }
}
