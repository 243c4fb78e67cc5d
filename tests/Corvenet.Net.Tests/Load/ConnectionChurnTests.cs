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
    private const int AtOnce = 50;

    [Fact]
    public async Task Two_thousand_connections_leave_no_peer_pending_request_or_tick_subscription_behind()
    {
        using var loop = new RealTimeLoop();
        var socket = new WsServerSocket();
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
            pendingAtClose.Add(((BasePeer)peer).PendingRequestCount);
            Interlocked.Increment(ref disconnects);
            peer.Dispose();
        };
        Assert.True(socket.Listen("127.0.0.1", 0));
        var url = new Uri($"ws://127.0.0.1:{socket.Port}/cvn");
        try
        {
            for (var done = 0; done < Connections; done += AtOnce)
            {
                var batch = Enumerable.Range(0, AtOnce).Select(i => OpenAndCloseAsync(url, abort: (done + i) % 2 == 0));
                await Task.WhenAll(batch).WaitAsync(TimeSpan.FromSeconds(30));
            }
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

    private static async Task OpenAndCloseAsync(Uri url, bool abort)
    {
        using var client = new ClientWebSocket();
        await client.ConnectAsync(url, CancellationToken.None);
        if (abort)
        {
            client.Abort();
            return;
        }
        await client.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
    }

    // Anything still subscribed to the tick, or held by the server, keeps its peer reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CountAlive(IEnumerable<WeakReference> references)
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return references.Count(r => r.IsAlive);
    }
}
