/*
 * Steps a host by hand on a test bed and checks what a frame does: how many physics steps it
 * takes, how its clocks advance, in which order components and systems are called, and when posted
 * work runs. Small components and one system count or journal their calls, and the tests compare
 * those records after stepping. Frames run on the thread that calls Step or Run, so the records
 * need no locking even where a worker thread posts the work.
 */
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Loop;

public class FrameLoopTests
{
    /// <summary>
    /// Counts its calls and keeps the delta time read inside each physics step, which must be the
    /// fixed 0.02 whatever the frame length or time scale.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Fixed, Frames;
        public List<float> FixedDeltas = new();
        protected override void FixedUpdate() { Fixed++; FixedDeltas.Add(Time.DeltaTime); }
        protected override void Update() => Frames++;
    }

    [Theory]
    // frame length, frames, time scale, expected physics steps
    [InlineData(0.02, 10, 1.0, 10)]
    [InlineData(0.01, 10, 1.0, 5)]
    [InlineData(0.05, 4, 1.0, 10)]
    [InlineData(0.016, 5, 1.0, 4)]     // 0.08 s: the accumulator carries the remainder between frames
    [InlineData(0.02, 10, 0.5, 5)]
    [InlineData(0.02, 10, 0.0, 0)]
    [InlineData(1.0, 1, 1.0, 16)]      // a stall counts at most 1/3 s of scaled time
    public void Physics_steps_come_from_a_fixed_step_accumulator(double frameSeconds, int frames, double scale, int expectedSteps)
    {
        // Steps are total scaled time over 0.02, rounded down: four frames of 0.05 s make 0.2 s
        // and ten steps, though one frame holds two and a half. The stalled frame of 1 s is cut to
        // 1/3 s, which holds 16 whole steps.
        using var bed = new EngineTestBed();
        bed.Start();
        bed.Host.Time.TimeScale = (float)scale;
        var c = bed.Host.CreateObject("c").AddComponent(new Counter());
        bed.Step(frames, frameSeconds);

        Assert.Equal(expectedSteps, c.Fixed);
        Assert.Equal(frames, c.Frames);
        Assert.All(c.FixedDeltas, d => Assert.Equal(0.02f, d));
        Assert.Equal(expectedSteps, bed.Host.Time.PhysicsSteps);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_time_while_unscaled_and_real_time_run()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        bed.Step(5);
        bed.Host.Time.TimeScale = 0f;
        bed.Step(10);

        var t = bed.Host.Time;
        // Step without a length advances 0.02 s. Scaled time stops after the first 5 frames at 0.1
        // s, while the other clocks count all 15 and reach 0.3 s.
        Assert.Equal(0.1, t.Time, 9);
        Assert.Equal(0.3, t.UnscaledTime, 9);
        Assert.Equal(0.3, t.RealtimeSinceStartup, 9);
        Assert.Equal(0f, t.DeltaTime);
        Assert.Equal(0.02f, t.UnscaledDeltaTime);
        Assert.Equal(15, t.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TimeScale = float.NaN);
    }

    [Fact]
    public void Exact_times_add_up_over_many_frames()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        bed.Run(60.0, 0.02);
        // Compared without a tolerance: 3000 frames of 0.02 s must give exactly 60, so rounding
        // may not pile up from frame to frame.
        Assert.Equal(60.0, bed.Host.Time.Time);
        Assert.Equal(3000, bed.Host.Time.PhysicsSteps);
    }

    private sealed class Enabler : Component
    {
        public List<Counter> ToEnable = new();
        public Counter? Victim;
        protected override void Update()
        {
            // Re-enabling many started components grows the per-frame list in the middle of the pass; the victim
            // is switched off after that growth and must not be called any more in this pass.
            foreach (var c in ToEnable)
                c.Enabled = true;
            // Emptied so that the components are switched on in one pass only.
            ToEnable.Clear();
            if (Victim is not null)
                Victim.Enabled = false;
        }
    }

    [Fact]
    public void A_component_switched_off_after_the_callback_list_grew_in_the_same_pass_is_not_called()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        // Made before the victim, and the test relies on its Update coming first: a victim called
        // earlier in the pass would already have counted that frame.
        var enabler = bed.Host.CreateObject("e").AddComponent(new Enabler());
        var victim = bed.Host.CreateObject("v").AddComponent(new Counter());
        // With the enabler and the victim this makes 64 updating components. Once these 62 are
        // switched off, 62 new ones bring the number back to 64, and re-enabling the old ones in
        // the middle of the pass raises it to 126.
        var old = Enumerable.Range(0, 62).Select(_ => bed.Host.CreateObject("old").AddComponent(new Counter())).ToList();
        // Starts the old components and gives each its single counted frame, the 1 that the last
        // assertion expects to find unchanged.
        bed.Step(1, 0.01);
        foreach (var c in old)
            c.Enabled = false;
        for (int i = 0; i < 62; i++)
            bed.Host.CreateObject("new").AddComponent(new Counter());
        enabler.ToEnable.AddRange(old);
        enabler.Victim = victim;
        int framesBefore = victim.Frames;

        bed.Step(1, 0.01);

        Assert.Equal(framesBefore, victim.Frames);
        Assert.All(old, c => Assert.Equal(1, c.Frames)); // re-enabled during the pass: called from the next frame on
    }

    [Fact]
    public void Systems_run_at_their_points_of_the_frame_after_the_components()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var journal = new List<string>();
        bed.Host.CreateObject("r").AddComponent(new Recorder { Journal = journal });
        bed.Host.AddSystem(new JournalSystem(journal));
        bed.Step(1);
        // One default frame of 0.02 s holds exactly one physics step, so each entry appears once.
        // Awake and OnEnable come before the frame's first system call, while Start waits for the
        // frame itself.
        Assert.Equal(new[]
        {
            "r.Awake", "r.OnEnable",
            "sys.BeginFrame", "r.Start", "r.FixedUpdate", "sys.PhysicsStep", "r.Update", "r.LateUpdate", "r.OnEndOfFrame",
            "sys.NetworkFlush", "sys.BeforeDraw",
        }, journal);
    }

    /// <summary>
    /// Writes to the same list as the recorder component, so the order between system and component
    /// calls can be read from one sequence.
    /// </summary>
    private sealed class JournalSystem(List<string> journal) : IEngineSystem
    {
        public void BeginFrame(EngineHost host) => journal.Add("sys.BeginFrame");
        public void PhysicsStep(EngineHost host, float dt) => journal.Add("sys.PhysicsStep");
        public void NetworkFlush(EngineHost host) => journal.Add("sys.NetworkFlush");
        public void BeforeDraw(EngineHost host) => journal.Add("sys.BeforeDraw");
    }

    [Fact]
    public void A_worker_thread_posts_a_thousand_actions_that_all_run_on_the_main_thread_in_order_in_the_next_frame()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        var threads = new HashSet<int>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                // A copy for each pass: the actions run after the loop has ended, and a captured i
                // would read 1000 in all of them.
                int n = i;
                bed.Host.Post(() => { seen.Add(n); threads.Add(Environment.CurrentManagedThreadId); });
            }
        });
        worker.Start();
        worker.Join();
        Assert.Empty(seen); // nothing runs until a frame does

        bed.Step(1);

        Assert.Equal(Enumerable.Range(0, 1000), seen);
        Assert.Equal(new[] { mainThread }, threads);
    }

    [Fact]
    public void Posting_while_frames_run_loses_nothing_and_a_failing_action_does_not_stop_the_rest()
    {
        using var bed = new EngineTestBed();
        bed.Exceptions.Expect("InvalidOperationException: bad action");
        bed.Start();
        int count = 0;
        // Posted before the worker starts, so it is queued ahead of the 5000 actions that must
        // still run.
        bed.Host.Post(() => throw new InvalidOperationException("bad action"));
        using var done = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            // The increment needs no interlocking, because the actions run within frames on the
            // test's thread; a total below 5000 would mean lost posts.
            for (int i = 0; i < 5000; i++)
                bed.Host.Post(() => count++);
            done.Set();
        });
        worker.Start();
        while (!done.IsSet)
            bed.Step(1);
        worker.Join();
        // Picks up actions posted after the loop's last frame had taken its work.
        bed.Step(1);
        Assert.Equal(5000, count);
        Assert.Contains(bed.Logged, e => e.Kind == LogKind.Exception && e.Message.Contains("bad action"));
    }
}
