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
}
