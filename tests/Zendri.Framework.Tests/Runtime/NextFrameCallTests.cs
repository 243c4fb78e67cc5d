/*
 * Checks that NextFrameCall holds queued actions and runs them on the main thread during the next
 * frame, not at the call. Tests queue actions, advance with bed.Step and compare what was
 * recorded. Exceptions a test provokes on purpose are announced through bed.Exceptions.Expect,
 * since the bed's dispose fails on others. The second class starts its bed without the framework,
 * to cover an Add made before NextFrameCall.Instance exists.
 */
using System.Collections.Concurrent;
using Scalo.Engine;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Tests.Runtime;

public sealed class NextFrameCallTests : IDisposable
{
    private readonly FrameworkBed bed = new();
    private readonly List<string> ran = new();

    public NextFrameCallTests() => bed.Start();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void Add_runs_each_time_queued_and_a_one_time_call_once_on_the_next_frame()
    {
        Action a = () => ran.Add("a");
        Action once = OnceTarget;
        NextFrameCall.Add(a);
        NextFrameCall.Add(a);
        // One-time calls are merged while they wait: two requests for the same delegate give one
        // run, whereas the two Add calls above give two.
        NextFrameCall.AddOneTimeCall(once);
        NextFrameCall.AddOneTimeCall(once);
        Assert.True(NextFrameCall.Contains(once));
        Assert.Empty(ran);

        bed.Step();
        Assert.Equal(["a", "a", "once"], ran);
        Assert.False(NextFrameCall.Contains(once));
        // A second frame shows that the queue was emptied: the count stays at 3.
        bed.Step();
        Assert.Equal(3, ran.Count);
    }

    private void OnceTarget() => ran.Add("once");

    [Fact]
    public void An_action_queued_by_a_running_action_waits_for_the_following_frame()
    {
        NextFrameCall.Add(() =>
        {
            ran.Add("first");
            // Queued while the frame's actions are running, so it must land in the next batch;
            // otherwise an action that re-adds itself could keep a frame from ending.
            NextFrameCall.Add(() => ran.Add("second"));
        });
        bed.Step();
        Assert.Equal(["first"], ran);
        bed.Step();
        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_others_run_in_order()
    {
        bed.Exceptions.Expect("NextFrameCall InvalidOperationException - boom");
        NextFrameCall.Add(() => ran.Add("1"));
        NextFrameCall.Add(() => throw new InvalidOperationException("boom"));
        NextFrameCall.Add(() => ran.Add("3"));
        bed.Step();
        Assert.Equal(["1", "3"], ran);
        Assert.Contains(bed.Logged(LogKind.Exception), e => e.Message.StartsWith("NextFrameCall InvalidOperationException - boom"));
    }

    [Fact]
    public void A_null_action_is_refused_with_an_error()
    {
        NextFrameCall.Add(null!);
        NextFrameCall.AddOneTimeCall(null!);
        // Both methods refuse null with the same logged message instead of throwing, hence the
        // count of 2.
        Assert.Equal(2, bed.Count("NextFrameCall Please remove call to empty Action"));
    }

    [Fact]
    public void Actions_from_eight_threads_run_on_the_main_thread_on_the_next_frame_in_per_thread_order()
    {
        const int threads = 8, each = 1000;
        // A plain List is enough only because the queued actions run on one thread; the workers
        // add to the queue and do not touch the list.
        var seen = new List<(int Thread, int Seq, bool Main)>();
        // Releases the eight workers together so that their Add calls overlap.
        using var go = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < each; i++)
            {
                // A for loop has one variable for all its closures. Without this copy, actions run
                // after the loop would record 1000 instead of their own number.
                int seq = i;
                NextFrameCall.Add(() => seen.Add((t, seq, bed.Host.IsMainThread)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // All 8000 adds must be done before the step, or some would fall into a later frame.
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));

        bed.Step();
        Assert.Equal(threads * each, seen.Count);
        Assert.All(seen, s => Assert.True(s.Main));
        // Order is promised only within one thread; entries of different threads may interleave
        // freely.
        foreach (var perThread in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, each), perThread.Select(s => s.Seq));
    }

    [Fact]
    public void Save_prefs_asked_many_times_saves_the_stored_settings_once_on_the_next_frame()
    {
        bed.Host.Settings.SetInt("k", 5);
        NextFrameCall.SavePrefs();
        NextFrameCall.SavePrefs();
        // Neither SetInt nor SavePrefs writes at once; the file appears with the next step.
        Assert.False(File.Exists(bed.Host.SettingsPath));
        bed.Step();
        Assert.Contains("\"k\"", File.ReadAllText(bed.Host.SettingsPath));
    }
}

public sealed class NextFrameCallBeforeStartTests : IDisposable
{
    private readonly FrameworkBed bed = new(startFramework: false);

    public void Dispose() => bed.Dispose();

    [Fact]
    public void A_worker_that_adds_before_the_service_exists_gets_its_action_run_on_the_next_frame()
    {
        bed.Start();
        var ranOn = new ConcurrentQueue<bool>();
        var worker = new Thread(() => NextFrameCall.Add(() => ranOn.Enqueue(bed.Host.IsMainThread)));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        // The worker's Add does not create the service. The action waits without an Instance until
        // the next frame, when the service appears and runs it.
        Assert.Null(NextFrameCall.Instance);

        bed.Step();
        Assert.Equal([true], ranOn);
        Assert.NotNull(NextFrameCall.Instance);
        Assert.Empty(bed.Logged(LogKind.Exception));
    }
}
