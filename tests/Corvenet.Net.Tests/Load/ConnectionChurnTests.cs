/*
 * Opens and closes connections in large numbers and checks that the peers can be garbage collected
 * afterwards. One test churns a server socket with many clients, the other reconnects a single
 * client socket over and over. In both, a request that nobody answers is left pending on each
 * connection, and closing must answer it with NotConnected. The peers are held through weak
 * references only, so a peer still alive at the end is being kept by the code under test.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using Corvenet.Core;
using Corvenet.Net.Tests.Support;

namespace Corvenet.Net.Tests.Load;

/// <summary>Many connections opened and closed leave nothing of theirs behind on the server.</summary>
public sealed class ConnectionChurnTests
{
    private const int Connections = 2000;
    /// <summary>
    /// Connections has to be a multiple of this, since the loop opens whole batches: 2000 in steps
    /// of 50 makes 40 batches.
    /// </summary>
    private const int AtOnce = 50;

    [Fact]
    public async Task Two_thousand_connections_leave_no_peer_pending_request_or_tick_subscription_behind()
    {
        using var loop = new RealTimeLoop();
        var socket = new WsServerSocket();
        // Concurrent collections and Interlocked are used because the socket's events may be
        // raised by several connections at the same time.
        var peers = new ConcurrentBag<WeakReference>();
        var pendingAtClose = new ConcurrentBag<int>();
        var answeredNotConnected = 0;
        var disconnects = 0;
        socket.OnPeerConnectedEvent += peer =>
        {
            peers.Add(new WeakReference(peer));
            // a request the client never answers: it must not outlive the connection
            peer.SendMessage(MessageHelper.Create(3), (status, _) =>
            {
                if (status == ResponseStatus.NotConnected)
                    Interlocked.Increment(ref answeredNotConnected);
            });
        };
        socket.OnPeerDisconnectedEvent += peer =>
        {
            // Read before Dispose, because disposing answers pending requests too. A zero here
            // shows that the close alone has already cleared them.
            pendingAtClose.Add(((BasePeer)peer).PendingRequestCount);
            Interlocked.Increment(ref disconnects);
            peer.Dispose();
        };
        // Port 0 lets the system pick a free port, which is then read back from the socket for the
        // client address.
        Assert.True(socket.Listen("127.0.0.1", 0));
        var url = new Uri($"ws://127.0.0.1:{socket.Port}/cvn");
        try
        {
            for (var done = 0; done < Connections; done += AtOnce)
            {
                // Each start value is even, so clients with an even index abort and those with an
                // odd one close with a handshake. Half of the connections thus end without a close
                // frame.
                var batch = Enumerable.Range(0, AtOnce).Select(i => OpenAndCloseAsync(url, abort: (done + i) % 2 == 0));
                await Task.WhenAll(batch).WaitAsync(TimeSpan.FromSeconds(30));
            }
            // The clients finish before the server has handled the last closes, so the asserts
            // wait until each disconnect was reported.
            await ServerFixture.Until(() => Volatile.Read(ref disconnects) == Connections, 30);
        }
        finally
        {
            socket.Stop();
        }

        Assert.Equal(Connections, peers.Count);
        Assert.Equal(Connections, answeredNotConnected);
        Assert.All(pendingAtClose, n => Assert.Equal(0, n));
        // the hold-back flush of the last connections still runs for up to 200 ms
        await Task.Delay(WsServerPeer.HoldBack * 2);
        Assert.Equal(0, CountAlive(peers));
    }

    [Fact]
    public async Task A_client_socket_that_connects_again_and_again_lets_go_of_every_earlier_peer()
    {
        const int Rounds = 200;
        using var server = new ServerFixture();
        var loop = server.Loop;
        var peers = new List<WeakReference>();
        var notConnected = 0;
        var socket = loop.Invoke(() => new WsClientSocket());

        for (var round = 0; round < Rounds; round++)
        {
            // Connects again on the same socket without closing it first; replacing the old peer
            // is the step under test.
            loop.Invoke(() => socket.Connect("127.0.0.1", server.Socket.Port, 5));
            Assert.True(loop.WaitUntil(() => socket.Status == ConnectionStatus.Connected, TimeSpan.FromSeconds(10)));
            loop.Invoke(() =>
            {
                peers.Add(new WeakReference(socket.Peer));
                // never answered by the server: the next connect must answer it
                socket.SendMessage(MessageHelper.Create(3), (status, _) =>
                {
                    if (status == ResponseStatus.NotConnected)
                        notConnected++;
                });
            });
        }
        loop.Invoke(() => socket.Close(false));
        await ServerFixture.Until(() => server.Disconnected.Count == Rounds, 30);

        // Of the 200 requests, 199 are answered by the connect that follows them and the last by
        // the Close above. The counter changes on the loop and is therefore read there.
        Assert.Equal(Rounds, loop.Invoke(() => notConnected));
        await Task.Delay(300);
        // The last peer is left out, because the socket may still hold it as its current one.
        Assert.Equal(0, CountAlive(peers.Take(Rounds - 1)));
    }

    private static async Task OpenAndCloseAsync(Uri url, bool abort)
    {
        using var client = new ClientWebSocket();
        await client.ConnectAsync(url, CancellationToken.None);
        if (abort)
        {
            // Drops the connection without a close handshake, so the server has to notice the loss
            // by itself.
            client.Abort();
            return;
        }
        await client.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
    }

    // Anything still subscribed to the tick, or held by the server, keeps its peer reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CountAlive(IEnumerable<WeakReference> references)
    {
        // Collects several times because an object with a finalizer, and whatever it refers to, is
        // only freed by a collection that comes after the finalizer has run.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return references.Count(r => r.IsAlive);
    }
}
