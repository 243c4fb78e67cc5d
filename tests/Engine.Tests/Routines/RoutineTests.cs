/*
 * Runs coroutine-style routines on an engine host that is stepped by hand, so that each resume can
 * be pinned to an exact frame. Make supplies a started bed and a component to own the routines; a
 * test starts iterators on that component, steps frames, then checks journals, counters or frame
 * counts. The table-driven test goes from Waits through MakeWait to ResumeFrame, which runs a
 * fresh bed per row. StartRoutine runs the body up to its first yield before it returns, so the
 * expected counts include one step taken before any frame is stepped.
 */
using System.Collections;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// The bed is started before the host object is created and is returned undisposed: the caller
    /// owns it and must put it in a using.
    /// </summary>
    private static (EngineTestBed Bed, Host Host) Make()
    {
        var bed = new EngineTestBed();
        bed.Start();
        return (bed, bed.Host.CreateObject("host").AddComponent(new Host()));
    }

    /// <summary>Runs a routine that yields <paramref name="wait"/> once and reports the frame it resumed in.</summary>
    private static long ResumeFrame(Func<EngineTestBed, object?> wait, int frames, double frameSeconds = 0.02, float timeScale = 1f)
    {
        var (bed, host) = Make();
        using (bed)
        {
            // Set before frame 1, so that frame is scaled as well. At scale 0.5 the routine starts
            // at 0.01 s of scaled time, is due at 0.11 s, and so resumes in frame 11.
            bed.Host.Time.TimeScale = timeScale;
            // Stays -1 when the body never gets past its yield, which is what the row with time
            // scale 0 expects.
            long resumed = -1;
            IEnumerator Body()
            {
                // The wait is built inside the body, so its delay counts from the moment the
                // routine starts and not from the creation of the bed.
                yield return wait(bed);
                resumed = bed.Host.Time.FrameCount;
            }
            bed.Step(1, frameSeconds); // frame 1: the routine starts after it
            host.StartRoutine(Body());
            bed.Step(frames, frameSeconds);
            return resumed;
        }
    }

    public static TheoryData<string, int, double, float, long> Waits => new()
    {
        // wait, frames stepped after frame 1, frame length, time scale, frame the routine resumes in (-1: never)
        { "null", 3, 0.02, 1f, 2 },
        { "end-of-frame", 3, 0.02, 1f, 2 },
        { "physics-step", 3, 0.008, 1f, 3 },      // 0.008 s frames: the first step falls in frame 3
        { "seconds 0.1", 10, 0.02, 1f, 6 },       // started at 0.02 s, due at 0.12 s = frame 6
        { "seconds 0.1", 10, 0.02, 0.5f, 11 },    // half speed: twice the frames
        { "seconds 0.1", 50, 0.02, 0f, -1 },      // time scale 0: scaled waits stand still
        { "realtime 0.1", 10, 0.02, 0f, 6 },      // ... real-time waits do not
        { "until frame 4", 10, 0.02, 1f, 4 },
        { "while frame < 5", 10, 0.02, 1f, 5 },
    };

    /// <summary>
    /// The strings must match the first column of Waits. An unknown kind throws instead of falling
    /// back to null, because null is itself a valid wait of one frame.
    /// </summary>
    private static object? MakeWait(string kind, EngineTestBed bed) => kind switch
    {
        "null" => null,
        "end-of-frame" => WaitForEndOfFrame.Instance,
        "physics-step" => WaitForPhysicsStep.Instance,
        "seconds 0.1" => new WaitForSeconds(0.1f),
        "realtime 0.1" => new WaitForSecondsRealtime(0.1f),
        "until frame 4" => new WaitUntil(() => bed.Host.Time.FrameCount >= 4),
        "while frame < 5" => new WaitWhile(() => bed.Host.Time.FrameCount < 5),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_the_routine_in_the_expected_frame(string kind, int frames, double frameSeconds, float scale, long expectedFrame)
    {
        // The row carries a name and not a wait object because the two predicate waits need the
        // bed, which exists only once ResumeFrame has made it.
        Assert.Equal(expectedFrame, ResumeFrame(bed => MakeWait(kind, bed), frames, frameSeconds, scale));
    }

    [Fact]
    public void The_first_step_runs_at_once_and_routines_resume_after_end_of_frame_callbacks()
    {
        var (bed, host) = Make();
        // Make returns the bed inside a tuple, so this extra variable is what gets it disposed
        // when the test ends.
        using var _ = bed;
        var journal = new List<string>();
        host.GameObject.AddComponent(new Recorder { Journal = journal, SkipFixed = true });
        IEnumerator Body()
        {
            journal.Add("step 1");
            yield return null;
            journal.Add("step 2");
            yield return WaitForEndOfFrame.Instance;
            journal.Add("step 3");
        }
        // One frame is stepped and its journal thrown away, so that entries from the recorder's
        // first frame do not mix with those under test.
        bed.Step(1, 0.01);
        journal.Clear();
        host.StartRoutine(Body());
        // Checked before any further step: the first part of the body has already run inside
        // StartRoutine.
        Assert.Equal(new[] { "step 1" }, journal);
        bed.Step(2, 0.01);
        // Both resumes land after r.OnEndOfFrame, so a null yield and an end-of-frame yield
        // continue at the same point of the frame.
        Assert.Equal(new[]
        {
            "step 1",
            "r.Update", "r.LateUpdate", "r.OnEndOfFrame", "step 2",
            "r.Update", "r.LateUpdate", "r.OnEndOfFrame", "step 3",
        }, journal);
    }

    [Fact]
    public void Nested_routines_run_inline_and_a_routine_can_wait_for_another_to_finish()
    {
        var (bed, host) = Make();
        using var _ = bed;
        var journal = new List<string>();
        IEnumerator Inner()
        {
            journal.Add($"inner {bed.Host.Time.FrameCount}");
            yield return null;
            journal.Add($"inner done {bed.Host.Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            // A yielded iterator runs as part of this routine: Inner's first line is logged in
            // frame 1, and Outer goes on in frame 2, the same frame Inner ends in, without losing
            // one.
            yield return Inner();
            journal.Add($"outer after inner {bed.Host.Time.FrameCount}");
        }
        Routine? other = null;
        IEnumerator Waiter()
        {
            yield return other;
            journal.Add($"waiter {bed.Host.Time.FrameCount}");
        }
        bed.Step(1);
        // Must be assigned before Waiter starts, since Waiter reads the variable on its way to its
        // first yield; a null there would be a plain one-frame wait.
        other = host.StartRoutine(Outer());
        host.StartRoutine(Waiter());
        bed.Step(3);
        Assert.Equal(new[] { "inner 1", "inner done 2", "outer after inner 2", "waiter 2" }, journal);
        Assert.True(other.Completed);
    }

    [Fact]
    public void Stopping_by_handle_all_on_a_host_or_switching_the_object_off_ends_routines()
    {
        var (bed, host) = Make();
        using var _ = bed;
        int a = 0, b = 0, c = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var ra = host.StartRoutine(Count(() => a++));
        bed.Step(2);
        host.StopRoutine(ra);
        bed.Step(2);
        // One tick inside StartRoutine plus one for each of the two frames before the stop; the
        // two frames after it add nothing.
        Assert.Equal(3, a);
        Assert.False(ra.IsRunning);
        // Completed tells a routine that ran to its end from one that was stopped; both have
        // IsRunning false.
        Assert.False(ra.Completed);

        host.StartRoutine(Count(() => b++));
        host.StartRoutine(Count(() => b++));
        host.StopAllRoutines();
        bed.Step(1);
        // Each of the two routines ticked once on starting, and neither resumed in the frame after
        // StopAllRoutines.
        Assert.Equal(2, b);

        host.StartRoutine(Count(() => c++));
        host.GameObject.SetActive(false);
        host.GameObject.SetActive(true);
        bed.Step(3);
        // Switching the object back on does not revive the routine: the single tick is the one
        // from StartRoutine.
        Assert.Equal(1, c);
        Assert.Throws<InvalidOperationException>(() => { host.GameObject.SetActive(false); host.StartRoutine(Count(() => { })); });
    }

    [Fact]
    public void A_routine_waits_for_a_task_finished_on_another_thread_and_resumes_on_the_main_thread()
    {
        var (bed, host) = Make();
        using var _ = bed;
        // With this option SetResult does not run continuations inline on the worker thread.
        var gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int result = 0, thread = 0;
        IEnumerator Body()
        {
            var t = gate.Task;
            yield return t;
            result = t.Result;
            thread = Environment.CurrentManagedThreadId;
        }
        host.StartRoutine(Body());
        bed.Step(3);
        Assert.Equal(0, result);
        var worker = new Thread(() => gate.SetResult(42));
        worker.Start();
        // Joining guarantees that the task is finished before the next frame, so a single step is
        // enough and the test does not depend on timing.
        worker.Join();
        bed.Step(1);
        Assert.Equal(42, result);
        // The current thread is the one that calls Step, so the body resumed there and not on the
        // worker.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void A_routine_that_throws_ends_and_is_logged_while_others_go_on()
    {
        var (bed, host) = Make();
        using var _ = bed;
        bed.Exceptions.Expect("InvalidOperationException: routine failure");
        int ticks = 0;
        // The yield comes first so that the exception is thrown while a frame is stepped, not
        // inside StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine failure"); }
        IEnumerator Good() { while (true) { ticks++; yield return null; } }
        var bad = host.StartRoutine(Bad());
        host.StartRoutine(Good());
        bed.Step(3);
        Assert.False(bad.IsRunning);
        // One tick on starting plus three frames. Good was started after Bad, so this also shows
        // that the throw does not cut short the resuming of later routines.
        Assert.Equal(4, ticks);
        Assert.Contains(bed.Logged, e => e.Kind == LogKind.Exception && e.Message.Contains("routine failure"));
    }

    // Routines that end are dropped from the list between frames: whichever ones end (the first, one in the middle,
    // the last, two side by side), every other one still resumes once a frame, in the order they started.
    [Fact]
    public void Routines_that_end_leave_the_others_resuming_once_a_frame_in_order()
    {
        var (bed, host) = Make();
        using var _ = bed;
        var order = new List<string>();
        IEnumerator Body(string name, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                order.Add(name);
                yield return null;
            }
        }
        // a ends first, then c and d together, then f; b and e run on.
        var lives = new[] { ("a", 1), ("b", 9), ("c", 2), ("d", 2), ("e", 9), ("f", 3) };
        foreach (var (name, frames) in lives)
            host.StartRoutine(Body(name, frames));
        order.Clear(); // the first steps ran inside StartRoutine
        for (int frame = 1; frame <= 4; frame++)
        {
            bed.Step(1);
            // A body of n rounds logs once on starting and then in frames 1 to n-1, hence the
            // strict comparison: frame 1 gives b,c,d,e,f, frame 2 gives b,e,f, and frames 3 and 4
            // give b,e.
            var expected = lives.Where(l => l.Item2 > frame).Select(l => l.Item1);
            Assert.Equal(string.Join(",", expected), string.Join(",", order));
            order.Clear();
        }
    }

    [Fact]
    public void A_routine_waits_for_an_asynchronous_scene_load()
    {
        // Built by hand instead of through Make because the load needs two scenes in the build
        // list.
        var bed = new EngineTestBed(o =>
        {
            o.BuildList.Add("A", _ => { });
            o.BuildList.Add("B", _ => { });
        });
        using var _ = bed;
        bed.Start("A");
        var host = bed.Host.CreateObject("h").AddComponent(new Host());
        // Loading B replaces scene A; without this the host object would go with it and the
        // routine would end before the load finished.
        bed.Host.Scenes.MakePersistent(host.GameObject);
        long doneFrame = -1;
        IEnumerator Body()
        {
            yield return bed.Host.Scenes.LoadSceneAsync("B");
            doneFrame = bed.Host.Time.FrameCount;
        }
        host.StartRoutine(Body());
        bed.Step(5);
        Assert.Equal("B", bed.Host.Scenes.ActiveSceneName);
        Assert.Equal(3, doneFrame); // loads over frames 1-2, resumes on the frame after it finished
    }
}
