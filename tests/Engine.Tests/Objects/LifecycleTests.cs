/*
 * Pins down the order and number of component callbacks as objects are created, switched on and
 * off, and destroyed. Recorder components append "label.callback" strings to a journal list, and a
 * test compares that list with the expected sequence after stepping frames on an EngineTestBed.
 * Awake and OnEnable run inside the call that adds or activates a component, while Start waits for
 * the next frame. Frame length matters: a 0.02 s frame holds one physics step, so tests that want
 * no FixedUpdate use 0.01 s frames or set SkipFixed.
 */
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Objects;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_the_documented_order_over_a_components_life()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var journal = new List<string>();
        var go = bed.Host.CreateObject("thing");
        go.AddComponent(new Recorder { Journal = journal });

        bed.Step(1); // 0.02 s: exactly one physics step
        // Destroyed between frames, the object still gets a whole second frame, and OnDisable and
        // OnDestroy follow its OnEndOfFrame. The third frame is there to show that nothing is
        // called after that.
        EngineObject.Destroy(go);
        bed.Step(1);
        bed.Step(1);

        Assert.Equal(new[]
        {
            "r.Awake", "r.OnEnable",
            "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnEndOfFrame",
            "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnEndOfFrame", "r.OnDisable", "r.OnDestroy",
        }, journal);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_and_starts_only_when_the_object_is_switched_on()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var journal = new List<string>();
        var go = bed.Host.CreateObject("thing");
        go.SetActive(false);
        go.AddComponent(new Recorder { Journal = journal });
        bed.Step(2);
        Assert.Empty(journal);

        // Activation wakes the component within this call, before any frame runs, which is why the
        // journal already holds Awake and OnEnable on the next line while Start is still missing.
        go.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, journal);
        bed.Step(1, 0.01); // no physics step in 0.01 s
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.OnEndOfFrame" }, journal);
    }

    [Fact]
    public void An_object_that_switches_itself_off_while_waking_keeps_its_children_and_later_components_asleep()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var journal = new List<string>();
        var root = bed.Host.CreateObject("root");
        // With the root off, everything parented below it can be assembled without waking, so the
        // later switch-on wakes the whole tree in one pass.
        root.SetActive(false);
        var thing = bed.Host.CreateObject("thing");
        thing.Transform.SetParent(root.Transform);
        // This component must be added before the "later" recorder: its Awake has to run first for
        // the test to show that the components after it are skipped.
        thing.AddComponent(new SwitchOffOnAwake());
        thing.AddComponent(new Recorder { Journal = journal, Label = "later" });
        var child = bed.Host.CreateObject("child");
        child.Transform.SetParent(thing.Transform);
        child.AddComponent(new Recorder { Journal = journal, Label = "child" });

        // The wake-up pass reaches thing, whose first component switches it off again. The pass
        // must notice this midway and leave both the second component and the child untouched,
        // hence the empty journal.
        root.SetActive(true);
        Assert.False(thing.ActiveInHierarchy);
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(journal);

        // Awake does not run a second time on the component that switched the object off, so the
        // object now stays on. The remaining component wakes first, then the child.
        thing.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(new[] { "later.Awake", "later.OnEnable", "child.Awake", "child.OnEnable" }, journal);
    }

    /// <summary>Switches its object off the first time it wakes, as a hidden-until-needed object does.</summary>
    private sealed class SwitchOffOnAwake : Component
    {
        protected override void Awake() => GameObject.SetActive(false);
    }

    [Fact]
    public void Disabling_and_enabling_again_does_not_repeat_awake_or_start()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var journal = new List<string>();
        var rec = bed.Host.CreateObject("thing").AddComponent(new Recorder { Journal = journal });
        bed.Step(1, 0.01);
        // Disabled for frame 2, the component records only OnDisable. The three 0.01 s frames
        // reach 0.02 s during that frame, so the one physics step falls while the component is off
        // and no FixedUpdate shows up in the journal.
        rec.Enabled = false;
        bed.Step(1, 0.01);
        rec.Enabled = true;
        bed.Step(1, 0.01);

        Assert.Equal(new[]
        {
            "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.OnEndOfFrame",
            "r.OnDisable",
            "r.OnEnable", "r.Update", "r.LateUpdate", "r.OnEndOfFrame",
        }, journal);
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_enabled_later()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var journal = new List<string>();
        var rec = bed.Host.CreateObject("thing").AddComponent(new Recorder { Journal = journal });
        // Awake and OnEnable have already run when the component was added, so disabling it gives
        // an OnDisable without any Start before it. Start stays pending through two frames and
        // runs in the first frame after enabling.
        rec.Enabled = false;
        bed.Step(2, 0.01);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable" }, journal);
        rec.Enabled = true;
        bed.Step(1, 0.01);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.OnEndOfFrame" }, journal);
    }

    [Fact]
    public void Switching_a_parent_off_disables_the_children_and_destroying_it_destroys_them_parent_first()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var journal = new List<string>();
        var parent = bed.Host.CreateObject("parent");
        // SkipFixed keeps FixedUpdate out of the journal: the two 0.01 s frames of this test add
        // up to one 0.02 s physics step.
        parent.AddComponent(new Recorder { Journal = journal, Label = "p", SkipFixed = true });
        var child = bed.Host.CreateObject("child", parent.Transform);
        child.AddComponent(new Recorder { Journal = journal, Label = "c", SkipFixed = true });
        bed.Step(1, 0.01);
        journal.Clear();

        // Only the parent's own flag changes. The child keeps ActiveSelf true but is no longer
        // active in the hierarchy, so it gets OnDisable, and it comes back with the parent without
        // being switched on itself.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, journal);
        journal.Clear();

        parent.SetActive(true);
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, journal);
        journal.Clear();

        // Each phase covers parent and child before the next one begins, also during teardown:
        // both are disabled before either gets OnDestroy.
        EngineObject.Destroy(parent);
        bed.Step(1, 0.01);
        Assert.Equal(new[]
        {
            "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "p.OnEndOfFrame", "c.OnEndOfFrame",
            "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy",
        }, journal);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void An_exception_escaping_a_callback_is_logged_and_the_loop_goes_on()
    {
        using var bed = new EngineTestBed();
        // The text stops before the callback name, so it covers the exceptions from Start as well
        // as those from Update.
        bed.Exceptions.Expect("InvalidOperationException: boom in ");
        bed.Start();
        var journal = new List<string>();
        var go = bed.Host.CreateObject("thing");
        go.AddComponent(new Recorder { Journal = journal, Label = "a" });
        // Placed between "a" and "c", so that the Update calls of "c" prove the loop moves past a
        // throwing component. Its own LateUpdate count of 2 shows that throwing does not switch it
        // off either.
        go.AddComponent(new Recorder
        {
            Journal = journal,
            Label = "bad",
            OnCallback = (_, what) => { if (what is "Update" or "Start") throw new InvalidOperationException("boom in " + what); },
        });
        go.AddComponent(new Recorder { Journal = journal, Label = "c" });

        bed.Step(2, 0.01);

        Assert.Equal(2, journal.Count(j => j == "c.Update"));
        Assert.Equal(2, journal.Count(j => j == "bad.LateUpdate"));
        var errors = bed.Logged.Where(e => e.Kind == LogKind.Exception).ToList();
        Assert.Equal(3, errors.Count); // one Start, two Updates
        // Frame 1 logs the Start exception at index 0 and the Update exception at index 1; frame 2
        // adds another Update but no second Start.
        Assert.Contains("boom in Update", errors[1].Message);
        Assert.Contains("InvalidOperationException", errors[1].StackTrace);
    }

    [Fact]
    public void A_component_added_during_update_starts_in_the_next_frame()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var journal = new List<string>();
        var go = bed.Host.CreateObject("spawner");
        bool spawned = false;
        go.AddComponent(new Recorder
        {
            Journal = journal,
            Label = "s",
            OnCallback = (r, what) =>
            {
                // Update runs in both frames, so the flag limits the test to one new component.
                if (what == "Update" && !spawned)
                {
                    spawned = true;
                    r.GameObject.AddComponent(new Recorder { Journal = journal, Label = "n", SkipFixed = true });
                }
            },
        });
        bed.Step(2, 0.01);
        journal.RemoveAll(j => j.StartsWith("s.", StringComparison.Ordinal));
        // The new component wakes at once in frame 1, but gets no LateUpdate or OnEndOfFrame
        // there; such an entry would stand before n.Start. Everything from Start on comes from
        // frame 2.
        Assert.Equal(new[] { "n.Awake", "n.OnEnable", "n.Start", "n.Update", "n.LateUpdate", "n.OnEndOfFrame" }, journal);
    }

    [Fact]
    public void Misuse_is_refused_with_a_message()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var go = bed.Host.CreateObject("thing");
        var rec = go.AddComponent(new Recorder());
        var other = bed.Host.CreateObject("other");

        Assert.Contains("already attached", Assert.Throws<InvalidOperationException>(() => other.AddComponent(rec)).Message);
        Assert.Contains("Transform", Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(go.Transform)).Message);
        Exception? fromWorker = null;
        // The exception is caught on the worker itself, because one that escapes a thread would
        // end the test process. Join makes sure the variable is written before it is read.
        var worker = new Thread(() => { try { go.SetActive(false); } catch (Exception e) { fromWorker = e; } });
        worker.Start();
        worker.Join();
        Assert.Contains("main thread", Assert.IsType<InvalidOperationException>(fromWorker).Message);
        // The refused call must leave no trace: the object is still switched on.
        Assert.True(go.ActiveSelf);
        Assert.Throws<InvalidOperationException>(() => bed.Host.Start());
    }
}
