using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Corvenet.Core;
using Corvenet.Net.Tests.Support;
using Scalo.Engine;
using Scalo.Engine.Testing;

namespace Corvenet.Net.Tests.Peers;

/// <summary>Peers join and leave their host's tick from any thread and any flow; only live peers are ticked or kept.</summary>
public sealed class PeerTickTests : IDisposable
{
    private readonly TickBed ticks = new(startTick: 10);

    public void Dispose() => ticks.Dispose();

    private int TickedPeers => HostLocal<PeerTicks>.Find(ticks.Bed.Host)?.Count ?? 0;

    [Fact]
    public void Peers_made_and_disposed_on_many_threads_at_once_leave_only_the_live_ones_on_the_tick()
    {
        const int Threads = 8;
        const int PerThread = 300;
        var host = ticks.Bed.Host;
        var live = new ConcurrentBag<(ScriptedPeer Peer, Answers Answers)>();
        var gone = new ConcurrentBag<WeakReference>();

        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, _ =>
        {
            host.MakeCurrent();
            for (var i = 0; i < PerThread; i++)
                MakeOne(i % 10 == 0, live, gone);
        });
        ticks.RaiseUntil(ticks.Current + 2);

        Assert.Equal(Threads * PerThread / 10, live.Count);
        Assert.Equal(live.Count, TickedPeers);
        Assert.All(live, p => Assert.Equal(ResponseStatus.Timeout, Assert.Single(p.Answers.Got).Status));
        Assert.Equal(0, CountAlive(gone));
        foreach (var (peer, _) in live)
            peer.Dispose();
        Assert.Equal(0, TickedPeers);
    }

    // Answered requests stay listed until their deadline, so most of a client's ticks drop passed deadlines: the walk
    // over the peers and the dropping must not allocate once warm (the client's frame is to allocate nothing).
    [Fact]
    public void Ticks_that_time_out_requests_allocate_nothing_once_warm()
    {
        var peers = new[] { new ScriptedPeer(), new ScriptedPeer() };
        int timeouts = 0;
        ResponseCallback counted = (status, _) => timeouts += status == ResponseStatus.Timeout ? 1 : 0;
        long bytes = 0;
        for (int round = 0; round < 4; round++)
        {
            foreach (var peer in peers)
                for (int i = 0; i < 3; i++)
                    peer.SendMessage(MessageHelper.Create(1), counted, 1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            ticks.RaiseUntil(ticks.Current + 3);
            if (round > 0)
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(4 * peers.Length * 3, timeouts);
        Assert.Equal(0, bytes);
        foreach (var peer in peers)
            peer.Dispose();
        Assert.Equal(0, TickedPeers);
    }

    public static TheoryData<string> ForeignFlows => new() { "another host", "no host" };

    // A server peer is made on its connection's flow and may be disposed on any thread: it must still leave the
    // tick of the host it joined, or that host keeps it (and ticks it) for ever.
    [Theory]
    [MemberData(nameof(ForeignFlows))]
    public void A_peer_disposed_on_a_foreign_flow_leaves_the_tick_of_its_own_host(string flow)
    {
        using var other = new EngineTestBed().Start();
        var gone = DisposeElsewhere(flow == "another host" ? other.Host : null);

        Assert.Equal(0, TickedPeers);
        Assert.Equal(0, CountAlive(new[] { gone }));
        ticks.RaiseUntil(ticks.Current + 2); // a walk over what is left must not trip on it
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeOne(bool keep, ConcurrentBag<(ScriptedPeer, Answers)> live, ConcurrentBag<WeakReference> gone)
    {
        var peer = new ScriptedPeer();
        if (keep)
        {
            var answers = new Answers();
            peer.SendMessage(MessageHelper.Create(1), answers.Callback, 1);
            live.Add((peer, answers));
            return;
        }
        gone.Add(new WeakReference(peer));
        peer.Dispose();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference DisposeElsewhere(Scalo.Engine.EngineHost? elsewhere)
    {
        var peer = new ScriptedPeer();
        Task disposal;
        using (ExecutionContext.SuppressFlow())
        {
            disposal = Task.Run(() =>
            {
                elsewhere?.MakeCurrent();
                peer.Dispose();
            });
        }
        disposal.Wait();
        return new WeakReference(peer);
    }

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
