/*
 * Pins down how DebounceDispatcher groups calls into runs. Calls within one quiet period share a
 * task and only the last work is done, while a call made during or after a run gets a new task.
 * Failure and cancellation must each end their own run and leave the dispatcher usable. Runs are
 * awaited through Within, so one that never ends fails its test instead of hanging it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Corvenet.Core;

namespace Corvenet.Core.Tests.Util;

// The dispatcher measures its quiet period on the wall clock, so these tests wait for real; they keep the intervals
// short and assert orders and counts, with generous bounds on times.
public sealed class DebounceDispatcherTests
{
    /// <summary>
    /// WhenAny returns whichever task ends first, so if the delay wins, Assert.Same fails. It does
    /// not throw for a failed task; the second await does, and it brings out the exception or
    /// cancellation that the later tests expect.
    /// </summary>
    private static async Task<T> Within<T>(Task<T> task, int seconds = 10)
    {
        var finished = await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(seconds)));
        Assert.Same(task, finished);
        return await task;
    }

    [Fact]
    public async Task ABurstRunsOnlyTheLastWorkOnceAndEveryCallGetsTheSameRun()
    {
        // A quiet period far longer than the gaps between the calls: on a loaded machine a 10 ms wait can take a
        // hundred, and the burst then split in two.
        var dispatcher = new DebounceDispatcher<string>(1000);
        // The work may run on another thread than the test, hence a concurrent queue.
        var ran = new ConcurrentQueue<string>();
        var watch = Stopwatch.StartNew();

        var first = dispatcher.DebounceAsync(() => Work("a"));
        await Task.Delay(10);
        var second = dispatcher.DebounceAsync(() => Work("b"));
        await Task.Delay(10);
        // Read before the third call, so the measured span can only be longer than the real one.
        // The bound of 950 instead of 1000 leaves 50 ms for differences between timer and
        // stopwatch.
        long lastCall = watch.ElapsedMilliseconds;
        var third = dispatcher.DebounceAsync(() => Work("c"));

        // All three callers hold one task, so even the caller that passed "a" receives "c".
        Assert.Same(first, second);
        Assert.Same(first, third);
        Assert.Equal("c", await Within(third));
        Assert.True(watch.ElapsedMilliseconds - lastCall >= 950, "the work ran before the quiet period after the last call");
        Assert.Equal(new[] { "c" }, ran);

        Task<string> Work(string name)
        {
            ran.Enqueue(name);
            return Task.FromResult(name);
        }
    }

    [Fact]
    public async Task ACallAfterARunHasEndedStartsANewRun()
    {
        var dispatcher = new DebounceDispatcher<int>(50);
        int runs = 0;

        var first = dispatcher.DebounceAsync(() => Task.FromResult(Interlocked.Increment(ref runs)));
        Assert.Equal(1, await Within(first));
        // Waits three times the quiet period after the first result, so the second call is clearly
        // apart from the first run.
        await Task.Delay(150);
        var second = dispatcher.DebounceAsync(() => Task.FromResult(Interlocked.Increment(ref runs)));

        Assert.NotSame(first, second);
        Assert.Equal(2, await Within(second));
    }

    [Fact]
    public async Task ACallWhileTheWorkIsRunningGetsAFollowUpRunThatDoesItsWork()
    {
        var dispatcher = new DebounceDispatcher<string>(20);
        // These two signals replace delays: started tells the test that the work has begun, and
        // release holds it there. The next two calls therefore arrive during the run however slow
        // the machine is.
        var started = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        var ran = new ConcurrentQueue<string>();

        var first = dispatcher.DebounceAsync(async () =>
        {
            ran.Enqueue("slow");
            started.SetResult();
            await release.Task;
            return "slow";
        });
        // Within takes only a task with a result, so the continuation turns the plain task into
        // one that yields 0.
        await Within(started.Task.ContinueWith(_ => 0));

        // Both calls wait for the same follow-up run, and the second replaces the work of the
        // first. That is why the queue ends as slow, later and never holds "late".
        var late = dispatcher.DebounceAsync(() => { ran.Enqueue("late"); return Task.FromResult("late"); });
        var later = dispatcher.DebounceAsync(() => { ran.Enqueue("later"); return Task.FromResult("later"); });
        Assert.NotSame(first, late);
        Assert.Same(late, later);
        Assert.False(late.IsCompleted);

        release.SetResult();
        Assert.Equal("slow", await Within(first));
        Assert.Equal("later", await Within(late));
        Assert.Equal(new[] { "slow", "later" }, ran);
    }

    [Fact]
    public async Task AFailingWorkFailsItsRunAndTheNextCallStillRuns()
    {
        // A quiet period of 0 is valid, and the work still goes through a run whose task carries
        // the exception.
        var dispatcher = new DebounceDispatcher<int>(0);

        var failing = dispatcher.DebounceAsync(() => Task.FromException<int>(new InvalidOperationException("boom")));
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => Within(failing));
        Assert.Equal("boom", error.Message);

        Assert.Equal(5, await Within(dispatcher.DebounceAsync(() => Task.FromResult(5))));
    }

    [Fact]
    public async Task ACancelledWaitCancelsTheRunAndLeavesTheDispatcherIdle()
    {
        // The 200 ms leave time to cancel while the call is still waiting, before its work could
        // start.
        var dispatcher = new DebounceDispatcher<int>(200);
        using var cancel = new CancellationTokenSource();
        bool ran = false;

        var run = dispatcher.DebounceAsync(() => { ran = true; return Task.FromResult(1); }, cancel.Token);
        cancel.Cancel();

        // Awaiting a cancelled task throws TaskCanceledException, a subclass, which ThrowsAsync
        // with its exact type match would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Within(run));
        Assert.False(ran);
        // Comes straight after the cancellation and passes no token; it must get a task of its own
        // and not the cancelled one.
        var next = dispatcher.DebounceAsync(() => Task.FromResult(3));
        Assert.NotSame(run, next);
        Assert.Equal(3, await Within(next));
    }

    [Fact]
    public async Task ThePlainFormsRunTheirWorkOffTheCallersThread()
    {
        var dispatcher = new DebounceDispatcher(10);
        // Read before the first await, because after one the test itself may continue on another
        // thread.
        int caller = Environment.CurrentManagedThreadId;
        var actionThread = new TaskCompletionSource<int>();

        dispatcher.Debounce(() => actionThread.SetResult(Environment.CurrentManagedThreadId));
        Assert.NotEqual(caller, await Within(actionThread.Task));

        bool done = false;
        // The work sets done only after a yield, so this shows that the returned task covers the
        // whole asynchronous work and not just its first step. The continuation again gives Within
        // a task with a result.
        await Within(dispatcher.DebounceAsync(async () => { await Task.Yield(); done = true; }).ContinueWith(t => t.IsCompletedSuccessfully));
        Assert.True(done);
    }
}
