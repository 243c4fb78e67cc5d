using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Loop;

/// <summary>A host is current while it runs its frames, its posted work and its teardown, and the caller's host after.</summary>
public class CurrentHostTests
{
    // Notes the current host in each of the calls a component gets.
    private sealed class Witness : Component
    {
        public readonly List<(string Call, EngineHost? Current)> Seen = [];

        protected override void Update() => Seen.Add(("Update", EngineHost.Current));

        protected override void OnDestroy() => Seen.Add(("OnDestroy", EngineHost.Current));
    }

    [Fact]
    public void Frames_posted_work_and_teardown_run_on_their_own_host_and_the_caller_keeps_its_own()
    {
        using var a = new EngineTestBed().Start();
        var witness = a.Host.CreateObject("Witness").AddComponent<Witness>();
        EngineHost? posted = null;
        using var b = new EngineTestBed().Start();
        b.Host.MakeCurrent();

        a.Host.Post(() => posted = EngineHost.Current);
        a.Step(1);
        Assert.Same(b.Host, EngineHost.Current);
        a.Dispose();

        Assert.Same(a.Host, posted);
        Assert.Equal([("Update", a.Host), ("OnDestroy", a.Host)], witness.Seen.Distinct());
        Assert.Same(b.Host, EngineHost.Current);
    }
}
