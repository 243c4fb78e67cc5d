/*
 * Checks when destruction of objects and components takes effect. Each test starts an
 * EngineTestBed, builds objects on its Host and drives frames with Step; a request made through
 * EngineObject.Destroy is carried out at the end of a frame, not inside the call. Recorder
 * components write labelled callback names into a journal, from which two of the tests read what
 * still ran before the end.
 */
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Objects;

public class DestroyTests
{
    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_the_reference_reads_destroyed()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var victim = bed.Host.CreateObject("victim");
        var journal = new List<string>();
        victim.AddComponent(new Recorder { Journal = journal, Label = "v" });
        var observations = new List<bool>();
        bed.Host.CreateObject("killer").AddComponent(new Recorder
        {
            Label = "k",
            OnCallback = (_, what) =>
            {
                // Only one frame is stepped, so this branch runs once. The check straight after
                // Destroy gives the first true and LateUpdate gives the second.
                if (what == "Update" && EngineObject.IsAlive(victim))
                {
                    EngineObject.Destroy(victim);
                    observations.Add(EngineObject.IsAlive(victim));
                }
                if (what == "LateUpdate")
                    observations.Add(EngineObject.IsAlive(victim));
            },
        });
        bed.Step(1, 0.01);
        Assert.Equal(new[] { true, true }, observations); // usable for the rest of the frame
        Assert.False(EngineObject.IsAlive(victim));
        Assert.Contains("v.LateUpdate", journal); // the victim still got its late callback
        Assert.Equal(new[] { "v.OnDisable", "v.OnDestroy" }, journal.TakeLast(2));
        Assert.False(EngineObject.IsAlive(null));
        Assert.Null(bed.Host.FindObject("victim"));
        Assert.DoesNotContain(victim, bed.Host.Scenes.ActiveScene!.RootObjects);
    }

    [Theory]
    // delay, time scale, frames of 0.02 s, alive after
    [InlineData(0.1f, 1f, 4, true)]
    [InlineData(0.1f, 1f, 5, false)]
    [InlineData(0.1f, 0f, 50, true)]   // the delay is scaled time
    [InlineData(0f, 1f, 1, false)]
    public void Delayed_destroy_counts_scaled_seconds(float delay, float scale, int frames, bool aliveAfter)
    {
        using var bed = new EngineTestBed();
        bed.Start();
        bed.Host.Time.TimeScale = scale;
        var go = bed.Host.CreateObject("timed");
        // With frames of 0.02 s, 4 frames make 0.08 s and leave the object alive, while the fifth
        // reaches 0.1 s and removes it. At scale 0 the scaled clock stands still, so even 50
        // frames do not use up the delay.
        EngineObject.Destroy(go, delay);
        bed.Step(frames);
        Assert.Equal(aliveAfter, EngineObject.IsAlive(go));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_refuses_new_use()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var go = bed.Host.CreateObject("o");
        var journal = new List<string>();
        var rec = go.AddComponent(new Recorder { Journal = journal });
        bed.Step(1, 0.01);
        // The request falls between frames 1 and 2, so frame 2 still updates the component before
        // removing it, and frame 3 adds no further Update.
        EngineObject.Destroy(rec);
        bed.Step(2, 0.01);
        Assert.True(rec.IsDestroyed);
        Assert.True(EngineObject.IsAlive(go));
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Equal(2, journal.Count(j => j == "r.Update")); // frame 1, and frame 2 before its end
        EngineObject.Destroy(go);
        bed.Step(1, 0.01);
        Assert.Throws<InvalidOperationException>(() => go.AddComponent(new Recorder()));
        Assert.Throws<InvalidOperationException>(() => go.SetActive(false));
    }
}
