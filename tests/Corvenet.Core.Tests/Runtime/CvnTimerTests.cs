/*
 * Covers CvnTimer: its ticks, main-thread queue and lifetime, then its waits, then its pings. Each
 * test starts an EngineTestBed and moves the manual clock itself, with Step for a number of frames
 * or Run for a span of seconds, and checks what was called back. The static CvnTimer members act
 * on the host of the current flow, so a bed must be started before they are used. The ping tests
 * also swap the static PingFacility and put it back on disposal.
 */
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Testing;

namespace Corvenet.Core.Tests.Runtime;

// Each test runs its own engine host on a manual clock; the timer and its ticks belong to that host, so these tests
// run side by side with others.
public sealed class CvnTimerTests
{
    // A thread of its own (not the pool): the test thread stays the host's main thread, and the flow's host travels
    // with the thread as with any worker the toolkit's sockets use.
    internal static void OnWorker(Action work)
    {
        // An exception that escaped a plain thread would end the process, so it is carried over
        // and rethrown on the calling thread. Wrapping it keeps its own stack trace.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        // Waiting here means that whatever the work queued is in place before the test steps
        // another frame.
        thread.Join();
        if (failure != null)
            throw new AggregateException(failure);
    }

    /// <summary>
    /// Returns a bed whose timer has had its first frame and still stands at tick 0. The caller
    /// owns the bed and must dispose it.
    /// </summary>
    private static (EngineTestBed Bed, CvnTimer Timer) StartedTimer(float timeScale = 1f)
    {
        var bed = new EngineTestBed();
        bed.Start();
        Assert.True(CvnTimer.TryGetOrCreate(out var timer));
        bed.Host.Time.TimeScale = timeScale;
        bed.Step(1); // the timer's first frame starts its ticker
        return (bed, timer!);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void ThreeTicksAfterThreeAndAHalfRealSecondsWhateverTheTimeScale(float timeScale)
    {
        var (bed, _) = StartedTimer(timeScale);
        // This declares a real variable named _, not a discard, so the bed is disposed when the
        // test ends.
        using var _ = bed;
        var ticks = new List<long>();
        CvnTimer.OnTickEvent += ticks.Add;
        Assert.Equal(0, CvnTimer.CurrentTick);

        // Ticks follow unscaled time: 3.5 seconds complete three whole seconds, and the half left
        // over raises nothing, also at time scale 0.
        bed.Run(3.5);

        Assert.Equal(3, CvnTimer.CurrentTick);
        Assert.Equal(new long[] { 1, 2, 3 }, ticks);
    }

    [Fact]
    public void ALongFrameRaisesEverySecondItSpanned()
    {
        var (bed, _) = StartedTimer();
        using var _ = bed;
        var ticks = new List<long>();
        CvnTimer.OnTickEvent += ticks.Add;

        // The first frame raises ticks 1, 2 and 3 and leaves 0.5 seconds over. The next adds 0.6,
        // which makes 4.1 in all and raises tick 4, so the remainder must be carried along.
        bed.Step(1, frameSeconds: 3.5);
        bed.Step(1, frameSeconds: 0.6);

        Assert.Equal(new long[] { 1, 2, 3, 4 }, ticks);
    }

    [Fact]
    public void AThrowingTickSubscriberDoesNotStopTheOthersOrTheTicker()
    {
        var (bed, _) = StartedTimer();
        using var _ = bed;
        var seen = new List<string>();
        CvnTimer.OnTickEvent += t => seen.Add("first " + t);
        // Sits between the two recorders on purpose: a plain multicast call would stop here and
        // never reach the third subscriber.
        CvnTimer.OnTickEvent += _ => throw new InvalidOperationException("subscriber fault");
        CvnTimer.OnTickEvent += t => seen.Add("third " + t);

        bed.Run(2.1);

        Assert.Equal(new[] { "first 1", "third 1", "first 2", "third 2" }, seen);
    }

    [Fact]
    public void UnsubscribedHandlersAreNotCalled()
    {
        var (bed, _) = StartedTimer();
        using var _ = bed;
        int calls = 0;
        // Held in a variable so that the very same delegate can be unsubscribed later.
        TickActionHandler handler = _ => calls++;
        CvnTimer.OnTickEvent += handler;
        // Covers tick 1 alone; ticks 2 and 3 fall into the run after the handler is removed.
        bed.Run(1.1);
        CvnTimer.OnTickEvent -= handler;
        bed.Run(2);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void ActionsQueuedFromAWorkerRunOnTheMainThreadInOrderAtTheNextFrame()
    {
        var (bed, _) = StartedTimer();
        using var _ = bed;
        var ran = new List<(string, bool)>();

        OnWorker(() =>
        {
            CvnTimer.RunInMainThread(() => ran.Add(("a", bed.Host.IsMainThread)));
            CvnTimer.RunInMainThread(() => ran.Add(("b", bed.Host.IsMainThread)));
        });
        // The worker has finished, so both actions are queued by now, yet none may run before a
        // frame does.
        Assert.Empty(ran);

        bed.Step(1);

        Assert.Equal(new[] { ("a", true), ("b", true) }, ran);
    }

    [Fact]
    public void AnActionQueuedOffTheMainThreadBeforeTheTimerExistsStillRuns()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        bool ran = false;

        // Nothing has asked for the timer in this host yet, so the action has to be kept until
        // there is one to run it.
        OnWorker(() => CvnTimer.RunInMainThread(() => ran = true));
        bed.Step(2);

        Assert.True(ran);
        Assert.True(CvnTimer.TryGetOrCreate(out _));
    }

    [Fact]
    public void TheDrainRunsWhatTheMainThreadQueuesMeanwhileAndGoesOnAfterAFailure()
    {
        var (bed, _) = StartedTimer();
        using var _ = bed;
        var ran = new List<string>();
        CvnTimer.RunInMainThread(() =>
        {
            ran.Add("first");
            // Joins the end of the queue, behind the two actions queued below, and still runs in
            // the same frame because the drain goes on until the queue is empty.
            CvnTimer.RunInMainThread(() => ran.Add("queued meanwhile"));
        });
        CvnTimer.RunInMainThread(() => throw new InvalidOperationException("action fault"));
        CvnTimer.RunInMainThread(() => ran.Add("after the failure"));

        bed.Step(1);

        Assert.Equal(new[] { "first", "after the failure", "queued meanwhile" }, ran);
    }

    [Fact]
    public void DestroyingTheTimerDropsQueuedActionsAndResetsTheTick()
    {
        var (bed, timer) = StartedTimer();
        using var _ = bed;
        bed.Run(2.1);
        Assert.Equal(2, CvnTimer.CurrentTick);
        bool ran = false;
        // Queued after this frame's drain, then the timer goes at the end of the frame.
        CvnTimer.WaitForEndOfFrame(() =>
        {
            CvnTimer.RunInMainThread(() => ran = true);
            EngineObject.Destroy(timer.GameObject);
        });
        // Drain, end-of-frame callback and destruction all happen within this one frame, so the
        // action is still queued when the timer goes.
        bed.Step(1);

        Assert.True(timer.IsDestroyed);
        Assert.Equal(0, CvnTimer.CurrentTick);
        Assert.True(CvnTimer.TryGetOrCreate(out var next));
        Assert.NotSame(timer, next);
        // Gives the new timer several frames in which a leftover action would show itself.
        bed.Step(3);
        Assert.False(ran);
    }

    [Fact]
    public void QuittingRaisesTheQuitEventOnce()
    {
        // There is no using here, since disposing the bed is the step under test.
        var (bed, _) = StartedTimer();
        int quits = 0;
        CvnTimer.OnApplicationQuitEvent += () => quits++;

        bed.Dispose(); // shutting the host down runs the quit callbacks, then destroys the objects

        Assert.Equal(1, quits);
    }

    [Fact]
    public void TicksBelongToTheirOwnHost()
    {
        var (first, _) = StartedTimer();
        using var _ = first;
        first.Run(2.1);

        // Starts at a value that differs from the expected 0, so the check cannot pass unless the
        // worker really read the tick.
        long seenFromOtherHost = -1;
        OnWorker(() =>
        {
            // Starting a bed on the worker makes it the current host there, while the test thread
            // keeps the first one and still reads tick 2 afterwards.
            using var second = new EngineTestBed();
            second.Start();
            CvnTimer.TryGetOrCreate(out var _);
            second.Step(1);
            seenFromOtherHost = CvnTimer.CurrentTick;
        });

        Assert.Equal(0, seenFromOtherHost);
        Assert.Equal(2, CvnTimer.CurrentTick);
    }
}

public sealed class CvnTimerWaitTests
{
    /// <summary>
    /// Does not call TryGetOrCreate, so the waits have to work without that step.
    /// </summary>
    private static EngineTestBed StartedBed()
    {
        var bed = new EngineTestBed();
        bed.Start();
        bed.Step(1);
        return bed;
    }

    [Fact]
    public void WaitUntilAnAlreadyTrueConditionCompletesBeforeItReturns()
    {
        using var bed = StartedBed();
        // Null stands for a wait that has not completed, which a plain bool could not tell from
        // one that completed with false.
        bool? result = null;

        // No frame is stepped afterwards, so the callback must run inside this call.
        CvnTimer.WaitUntil(() => true, ok => result = ok, 5);

        Assert.True(result);
    }

    [Fact]
    public void WaitWhileAConditionThatStaysTrueGivesUpAfterItsLimitAndStopsAsking()
    {
        using var bed = StartedBed();
        bool? result = null;
        int asked = 0;
        CvnTimer.WaitWhile(() => { asked++; return true; }, ok => result = ok, 2);

        // At 1.9 seconds the limit of 2 is not reached; the next 0.2 seconds pass it and complete
        // the wait with false.
        bed.Run(1.9);
        Assert.Null(result);
        bed.Run(0.2);
        Assert.False(result);
        int askedAtEnd = asked;
        // One more second of frames would raise the count if the condition were still being
        // polled.
        bed.Run(1);
        Assert.Equal(askedAtEnd, asked);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ALimitOfZeroOrLessCompletesFalseAtOnceWithoutAskingTheCondition(float limit)
    {
        using var bed = StartedBed();
        bool? result = null;
        bool asked = false;

        // The assignment is also the condition's return value, so a single evaluation would leave
        // a trace. The limit therefore has to be checked before the condition.
        CvnTimer.WaitWhile(() => asked = true, ok => result = ok, limit);
        CvnTimer.WaitUntil(() => asked = true, ok => result ??= ok, limit);

        Assert.False(result);
        Assert.False(asked);
    }

    [Fact]
    public void WaitUntilCompletesTrueOnTheFrameTheConditionHolds()
    {
        using var bed = StartedBed();
        bool ready = false;
        bool? result = null;
        CvnTimer.WaitUntil(() => ready, ok => result = ok, 5);

        bed.Step(10);
        Assert.Null(result);
        // The condition is polled frame by frame, so a change made between two steps is noticed in
        // the next one.
        ready = true;
        bed.Step(1);

        Assert.True(result);
    }

    [Fact]
    public void AConditionWaitsLimitCountsRealTimeSoItExpiresAtTimeScaleZero()
    {
        using var bed = StartedBed();
        // With game time stopped, a limit counted in scaled time would never run out.
        bed.Host.Time.TimeScale = 0;
        bool? result = null;

        CvnTimer.WaitUntil(() => false, ok => result = ok, 1);
        bed.Run(1.2);

        Assert.False(result);
    }

    [Fact]
    public void GameTimeWaitsStandStillAtTimeScaleZeroWhileRealTimeWaitsRun()
    {
        using var bed = StartedBed();
        bed.Host.Time.TimeScale = 0;
        bool game = false, real = false;

        CvnTimer.WaitForSeconds(1, () => game = true);
        CvnTimer.WaitForRealtimeSeconds(1, () => real = true);
        // The real-time wait is pending at 0.9 seconds and done by 1.1. The game-time wait has
        // counted nothing by then and needs its full second after the scale returns to 1.
        bed.Run(0.9);
        Assert.False(real);
        bed.Run(0.2);
        Assert.True(real);
        Assert.False(game);

        bed.Host.Time.TimeScale = 1;
        bed.Run(1.1);
        Assert.True(game);
    }

    [Fact]
    public void EndOfFrameWaitsRunWithinTheCurrentFrame()
    {
        using var bed = StartedBed();
        bool called = false;
        CvnTimer.WaitForEndOfFrame(() => called = true);
        Assert.False(called);

        bed.Step(1);

        Assert.True(called);
    }

    [Fact]
    public void MissingCallbacksAreRefused()
    {
        using var bed = StartedBed();
        // The null-forgiving mark only quiets the compiler. The exception must come from the call
        // itself, not from a later frame.
        Assert.Throws<ArgumentNullException>(() => CvnTimer.WaitForSeconds(1, null!));
        Assert.Throws<ArgumentNullException>(() => CvnTimer.WaitUntil(() => true, null!, 1));
        Assert.Throws<ArgumentNullException>(() => CvnTimer.WaitWhile(null!, _ => { }, 1));
    }
}

/// <summary>The ping facility is swapped for these tests (nothing but loopback may be reached), so they run alone.</summary>
[Collection(Support.ConsoleCollection.Name)]
public sealed class CvnTimerPingTests : IDisposable
{
    /// <summary>
    /// Read when the instance is made, before a test swaps the facility, so that Dispose can
    /// restore it.
    /// </summary>
    private readonly Func<string, int, Task<long?>> _realPing = CvnTimer.PingFacility;

    public void Dispose() => CvnTimer.PingFacility = _realPing;

    [Theory]
    [InlineData(false)] // never answers
    [InlineData(true)] // fails at once: unreachable counts as not answering
    public void APingWithoutAnswerReportsAtLeastItsLimit(bool failsAtOnce)
    {
        using var bed = new EngineTestBed();
        bed.Start();
        bed.Step(1);
        // A completed task holding null means the ping failed; a completion source that is never
        // set means silence.
        CvnTimer.PingFacility = (_, _) => failsAtOnce ? Task.FromResult<long?>(null) : new TaskCompletionSource<long?>().Task;
        int? reported = null;

        CvnTimer.WaitPing("10.255.255.1", ms => reported = ms, 1);
        // Even an immediate failure is held back until the limit of 1 second, so the reported time
        // cannot be mistaken for a quick answer.
        bed.Run(0.9);
        Assert.Null(reported);
        bed.Run(0.2);

        Assert.NotNull(reported);
        Assert.InRange(reported!.Value, 1000, 1200);
    }

    [Fact]
    public void ARealPingOfLoopbackIsAnswered()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        bed.Step(1);
        int? reported = null;

        CvnTimer.WaitPing("127.0.0.1", ms => reported = ms, 5);
        // The ping runs in real time while the manual clock barely moves, far from the limit.
        for (int i = 0; i < 300 && reported == null; i++)
        {
            // The loop lasts about 3 real seconds at most, while the host's clock moves 0.3
            // seconds against a limit of 5.
            bed.Step(1, 0.001);
            Thread.Sleep(10);
        }

        Assert.NotNull(reported);
        Assert.InRange(reported!.Value, 0, 999);
    }

    [Fact]
    public void AnAnsweredPingReportsItsMeasuredTime()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        bed.Step(1);
        var answer = new TaskCompletionSource<long?>();
        string? asked = null;
        CvnTimer.PingFacility = (address, limit) => { asked = $"{address} {limit}"; return answer.Task; };
        int? reported = null;

        CvnTimer.WaitPing("127.0.0.1", ms => reported = ms);
        bed.Step(3);
        // The reply only completes the task; the callback follows in the next frame, when the
        // timer looks at it.
        answer.SetResult(17);
        bed.Step(1);

        // No limit was passed, so this shows the default of 5 seconds, handed to the facility in
        // milliseconds.
        Assert.Equal("127.0.0.1 5000", asked);
        Assert.Equal(17, reported);
        CvnTimer.WaitPing("127.0.0.1", null); // an empty callback is simply not called
        bed.Step(2);
    }

    [Theory]
    // what the facility does -> answered, the milliseconds reported
    [InlineData("answers 17", true, 17, 17)]
    [InlineData("answers 4800", true, 4800, 4800)]
    [InlineData("never", false, -1, 1000)]
    [InlineData("fails", false, -2, 1000)]
    public void The_reply_form_tells_an_answer_from_a_time_out_even_when_the_times_are_alike(string what, bool answered, long answer, int atLeast)
    {
        using var bed = new EngineTestBed();
        bed.Start();
        bed.Step(1);
        // The number doubles as a selector: -1 never completes, -2 fails at once, and others are
        // the answer in milliseconds.
        CvnTimer.PingFacility = (_, _) => answer switch
        {
            -1 => new TaskCompletionSource<long?>().Task,
            -2 => Task.FromResult<long?>(null),
            _ => Task.FromResult<long?>(answer),
        };
        (bool Answered, int Ms)? reported = null;

        // The limit is 1 second, yet an answer of 4800 ms still counts as answered. The time alone
        // would look like a time-out, which is why the flag is reported.
        CvnTimer.WaitPing("127.0.0.1", 1, (ok, ms) => reported = (ok, ms));
        bed.Run(1.2);

        Assert.True(reported is not null, what);
        Assert.Equal(answered, reported!.Value.Answered);
        // An answered time must match exactly, as both bounds are then the same; a time-out may
        // overshoot the limit by up to 200 ms.
        Assert.InRange(reported.Value.Ms, atLeast, answered ? atLeast : 1200);
    }
}
