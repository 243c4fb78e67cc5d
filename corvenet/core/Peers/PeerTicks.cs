using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// The live peers of one engine host, walked by a single handler on that host's tick. A server makes and drops
/// peers on many threads at once (a thousand connections a second on a busy master); joining and leaving this set
/// is one short locked step on a set instead of copying the host's whole list of tick handlers under one lock, and a
/// peer leaves the set of the host it joined whatever flow it is disposed on.
/// </summary>
internal sealed class PeerTicks
{
    private readonly HashSet<BasePeer> peers = new(ReferenceEqualityComparer.Instance);
    private readonly TickState ticks;
    private int subscribed;

    // The main thread's copy for one tick's walk, emptied after it: a peer that left is not kept alive by it, and
    // refilling it (the set's own enumerator is a struct) allocates nothing once it has grown.
    private readonly List<BasePeer> walk = new();

    private PeerTicks(TickState ticks) => this.ticks = ticks;

    /// <summary>Peers in the set right now.</summary>
    public int Count
    {
        get { lock (peers) return peers.Count; }
    }

    /// <summary>
    /// Adds <paramref name="peer"/> to the set of the calling flow's engine host and returns that set.
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine host exists on this flow.</exception>
    public static PeerTicks Join(BasePeer peer)
    {
        var state = TickState.Require("subscribe to ticks");
        var set = HostLocal<PeerTicks>.GetOrCreate(EngineHost.Current!, static host => new PeerTicks(TickState.For(host)));
        lock (set.peers)
            set.peers.Add(peer);
        // Subscribed on first use, not in the factory: the factory may run more than once in a race.
        if (Volatile.Read(ref set.subscribed) == 0 && Interlocked.Exchange(ref set.subscribed, 1) == 0)
            state.AddTick(set.Tick);
        return set;
    }

    /// <summary>Takes <paramref name="peer"/> out of the set; from any thread.</summary>
    public void Leave(BasePeer peer)
    {
        lock (peers)
            peers.Remove(peer);
    }

    // The main thread, once per tick. The walk sees the peers present when the tick began; one that joins or
    // leaves meanwhile may or may not be ticked this time, as with a handler list copied at the start of a raise.
    private void Tick(long currentTick)
    {
        lock (peers)
        {
            foreach (var peer in peers)
                walk.Add(peer);
        }
        try
        {
            for (int i = 0; i < walk.Count; i++)
            {
                try
                {
                    walk[i].OnTick(currentTick);
                }
                catch (Exception e)
                {
                    Logs.Error(e);
                }
            }
        }
        finally
        {
            walk.Clear();
        }
    }
}
