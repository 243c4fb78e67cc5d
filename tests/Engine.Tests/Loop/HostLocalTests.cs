/*
 * Checks that a host-local value is kept per host and per type: the first request stores what the
 * factory makes, and later or racing requests get that same instance back. Values are compared by
 * reference, so a second copy would show.
 */
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Loop;

public sealed class HostLocalTests
{
    private sealed class State { }

    [Fact]
    public void A_hosts_value_is_made_once_and_found_again_without_allocating()
    {
        using var a = new EngineTestBed();
        using var b = new EngineTestBed();
        int made = 0;
        // Held in one delegate, since a lambda capturing the counter and written inside the
        // measured loop would itself allocate.
        Func<EngineHost, State> make = _ => { made++; return new State(); };
        var first = HostLocal<State>.GetOrCreate(a.Host, make);
        Assert.Same(first, HostLocal<State>.GetOrCreate(a.Host, make));
        Assert.NotSame(first, HostLocal<State>.GetOrCreate(b.Host, make));
        Assert.Equal(2, made);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            HostLocal<State>.GetOrCreate(a.Host, make);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Raced { }

    private sealed class Other { }

    [Fact]
    public void Threads_racing_for_a_hosts_value_all_get_the_one_stored_and_other_kinds_keep_theirs()
    {
        using var bed = new EngineTestBed();
        var other = HostLocal<Other>.GetOrCreate(bed.Host, _ => new Other());
        Assert.Null(HostLocal<Raced>.Find(bed.Host));
        // Releases the eight threads together so that their first requests overlap. The test
        // doesn't count factory calls, only that all threads end up with the stored instance.
        using var go = new Barrier(8);
        var got = new Raced[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            go.SignalAndWait();
            got[i] = HostLocal<Raced>.GetOrCreate(bed.Host, _ => new Raced());
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(got, g => Assert.Same(got[0], g));
        Assert.Same(got[0], HostLocal<Raced>.Find(bed.Host));
        Assert.Same(other, HostLocal<Other>.Find(bed.Host));
    }
}
