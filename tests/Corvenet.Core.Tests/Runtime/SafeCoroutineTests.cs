/*
 * Runs small counting routines on a test engine to check how SafeCoroutine handles errors, results
 * and scene changes. Steps supplies the routine and records its progress in a list, and the test
 * bed moves engine time on by whole steps or by seconds. What a list holds after the bed has moved
 * shows where a routine stopped or waited, while the wrapper or a callback tells how it ended.
 */
using System.Collections;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Testing;

namespace Corvenet.Core.Tests.Runtime;

public sealed class SafeCoroutineTests
{
    /// <summary>
    /// The scenes are empty; the second one exists so that a test can load it and see what outlives
    /// the first. The caller owns the bed and must dispose it.
    /// </summary>
    private static EngineTestBed BedWithScenes()
    {
        var bed = new EngineTestBed(o =>
        {
            o.BuildList.Add("First", _ => { });
            o.BuildList.Add("Second", _ => { });
        });
        bed.Start("First");
        return bed;
    }

    /// <summary>
    /// Counts from 1 to 5 with one yield per number. A number is logged before the failure check,
    /// so the failing step itself appears in the list. The default failAt of -1 matches no step,
    /// and yieldAtTwo replaces the null yielded at step 2.
    /// </summary>
    private static IEnumerator Steps(List<int> log, int failAt = -1, object? yieldAtTwo = null)
    {
        for (int step = 1; step <= 5; step++)
        {
            log.Add(step);
            if (step == failAt)
                throw new InvalidOperationException("step " + step);
            yield return step == 2 && yieldAtTwo != null ? yieldAtTwo : null;
        }
    }

    [Fact]
    public void AThrowingRoutineEndsAtThatStepWithItsErrorKeptAndTheRunnerGoesOn()
    {
        using var bed = BedWithScenes();
        var failing = new List<int>();
        var other = new List<int>();
        var runner = SafeCoroutine.Runner;

        var wrapper = runner.StartSafeCoroutine(Steps(failing, failAt: 3));
        // The plain routine runs beside the failing one on the same runner, so its full count
        // shows that the error didn't stop the runner.
        runner.StartRoutine(Steps(other));
        bed.Step(6);

        Assert.Equal(new[] { 1, 2, 3 }, failing);
        Assert.Equal("step 3", wrapper.Exception?.Message);
        Assert.False(wrapper.WaitCoroutine!.IsRunning);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, other);
        Assert.True(EngineObject.IsAlive(runner));
    }

    [Fact]
    public void AYieldedValueOfTheResultTypeEndsTheRoutineAndOtherValuesAreWaitedFor()
    {
        using var bed = BedWithScenes();
        var log = new List<int>();
        var wrapper = new SafeCoroutine<string>();
        SafeCoroutine.Runner.StartRoutine(wrapper.InternalRoutine(Steps(log, yieldAtTwo: "done")));
        bed.Step(5);
        Assert.Equal(new[] { 1, 2 }, log);
        // The string yielded at step 2 matches the wrapper's type argument, so it becomes the
        // result and steps 3 to 5 don't run, although five engine steps were made.
        Assert.Equal("done", wrapper.Result);
        Assert.Null(wrapper.Exception);

        // A value of another type is a wait: a one-second wait holds the routine for a second.
        var waited = new List<int>();
        var waiting = new SafeCoroutine<string>();
        SafeCoroutine.Runner.StartRoutine(waiting.InternalRoutine(Steps(waited, yieldAtTwo: new WaitForSeconds(1))));
        // Half a second in, the one-second wait still holds the routine at step 2. The next run
        // brings the total to 1.5 seconds, enough for the wait and the last three steps.
        bed.Run(0.5);
        Assert.Equal(new[] { 1, 2 }, waited);
        bed.Run(1);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, waited.Take(5));
        Assert.Null(waiting.Result);
    }

    [Fact]
    public void TheWrapperCannotBeRestarted()
    {
        var wrapper = new SafeCoroutine<string>();
        var routine = wrapper.InternalRoutine(Steps(new List<int>()));
        // One move starts the routine, so the refusal is checked on a wrapper that is already
        // under way.
        routine.MoveNext();
        Assert.Throws<NotSupportedException>(() => routine.Reset());
    }

    [Fact]
    public void WaitAndCatchExceptionReportsTheErrorOrNone()
    {
        using var bed = BedWithScenes();
        var reports = new List<string>();

        // The callback receives the exception, or null after a clean end, which the test writes as
        // "none". The failing routine ends at its second step and the other runs through five, so
        // the reports arrive in the order asserted below.
        SafeCoroutine.WaitAndCatchException(Steps(new List<int>(), failAt: 2), e => reports.Add(e?.Message ?? "none"), false);
        SafeCoroutine.WaitAndCatchException(Steps(new List<int>()), e => reports.Add(e?.Message ?? "none"), true);
        bed.Step(8);

        Assert.Equal(new[] { "step 2", "none" }, reports);
    }

    [Fact]
    public void ASceneLoadReplacesThePlainRunnerButNotThePermanentOne()
    {
        using var bed = BedWithScenes();
        var runner = SafeCoroutine.Runner;
        var permanent = SafeCoroutine.PermanentRunner;
        Assert.Same(runner, SafeCoroutine.Runner);
        Assert.Equal("--COROUTINE_RUNNER", runner.GameObject.Name);
        Assert.Equal("--PERMANENT_COROUTINE_RUNNER", permanent.GameObject.Name);

        // The plain runner's object belongs to the scene and goes with it, and the next read of
        // Runner makes a new one. The references taken above are what the later checks compare
        // against.
        bed.Host.Scenes.LoadScene("Second");
        bed.Step(2);

        Assert.NotSame(runner, SafeCoroutine.Runner);
        Assert.Same(permanent, SafeCoroutine.PermanentRunner);
    }
}
