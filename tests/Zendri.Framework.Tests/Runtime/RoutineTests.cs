/*
 * Exercises delayed calls, repeating calls and coroutines on a manual clock, where bed.Step
 * advances whole frames. Invoke and RepeatingCall are extension methods called on the test object,
 * while CoroutineHandler starts and stops routines directly. A routine lives either on a runner
 * bound to the current scene, and ends with it, or on a persistent runner that survives scene
 * loads. The expected counts follow from the frame length, 0.02 s unless a step names another.
 */
using System.Collections;
using Scalo.Engine;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Tests.Runtime;

public sealed class RoutineTests : IDisposable
{
    private readonly FrameworkBed bed = new();
    private readonly List<string> ran = new();

    public RoutineTests() => bed.Start("A");

    public void Dispose() => bed.Dispose();

    [Fact]
    public void At_time_scale_zero_a_scaled_call_waits_and_a_real_time_call_fires()
    {
        bed.Step();
        bed.Host.Time.TimeScale = 0;
        Assert.NotNull(this.Invoke(() => ran.Add("scaled"), 1f));
        Assert.NotNull(this.Invoke(() => ran.Add("real"), 1f, realtime: true));
        // 60 frames are 1.2 s of real time, past the 1 s wait, while scaled time stands still.
        bed.Step(60);
        Assert.Equal(["real"], ran);
        bed.Host.Time.TimeScale = 1;
        // 51 frames give 1.02 s of scaled time, just over the wait that was frozen until now.
        bed.Step(51);
        Assert.Equal(["real", "scaled"], ran);
    }

    [Fact]
    public void A_call_shorter_than_a_frame_runs_on_the_next_frame_and_answers_none()
    {
        bed.Step();
        // A 0.01 s delay is shorter than a frame, so no routine is made and the handle is null.
        // The callback is still put off to the next frame, as the empty list shows.
        Assert.Null(this.Invoke(() => ran.Add("soon"), 0.01f));
        Assert.Empty(ran);
        bed.Step();
        Assert.Equal(["soon"], ran);
    }

    [Fact]
    public void Argument_errors_reach_the_caller()
    {
        // The arguments are checked in the call itself, so the exception reaches the caller
        // instead of being logged from a routine later.
        var rate = Assert.Throws<ArgumentException>(() => this.RepeatingCall(() => { }, 0f));
        Assert.Equal("repeat_rate", rate.ParamName);
        Assert.StartsWith("cannot be zero", rate.Message);
        Assert.Equal("callback", Assert.Throws<ArgumentNullException>(() => this.Invoke(null!, 1f)).ParamName);
        Assert.Equal("callback", Assert.Throws<ArgumentNullException>(() => this.RepeatingCall(null!, 1f)).ParamName);
    }

    [Fact]
    public void A_scene_bound_routine_ends_with_its_scene_and_a_persistent_one_survives()
    {
        this.RepeatingCall(() => ran.Add("scene"), 0.1f);
        this.RepeatingCall(() => ran.Add("kept"), 0.1f, undestroyable: true);
        // Six frames are 0.12 s, so one 0.1 s period has passed for each routine. The ten frames
        // after the load add 0.2 s, enough for two more runs of the persistent one.
        bed.Step(6);
        Assert.Equal(["scene", "kept"], ran);

        bed.Host.Scenes.LoadScene("B");
        ran.Clear();
        bed.Step(10);
        Assert.Equal(["kept", "kept"], ran);
        // The next bound routine makes a new runner in the new scene.
        CoroutineHandler.Start(new WaitForSeconds(0.05f), () => ran.Add("new scene"));
        bed.Step(3);
        Assert.Contains("new scene", ran);
        Assert.Equal("B", bed.Host.FindObject("CoroutineOnScene")!.Scene.Name);
    }

    [Fact]
    public void A_repeating_wait_whose_callback_throws_keeps_repeating()
    {
        bed.Exceptions.Expect("CoroutineHandler InvalidOperationException - again");
        int calls = 0;
        CoroutineHandler.Start(new CoroutineHandler.Wait(0.1f, () => { calls++; throw new InvalidOperationException("again"); }, repeating: true), bindOnScene: false);
        // 16 frames are 0.32 s, which holds three periods of 0.1 s. Each throw is logged and the
        // wait starts over.
        bed.Step(16);
        Assert.Equal(3, calls);
        Assert.Equal(3, bed.Logged(LogKind.Exception).Count(e => e.Message.StartsWith("CoroutineHandler InvalidOperationException")));
    }

    [Fact]
    public void A_real_time_repeat_counts_each_period_from_the_frame_its_callback_ran_in()
    {
        var at = new List<double>();
        // The next period starts at the frame where the callback ran, so lateness adds up. A
        // schedule fixed at multiples of 0.1 s would fire at 0.12, 0.21 and 0.3 instead.
        this.RepeatingCall(() => at.Add(bed.Host.Time.UnscaledTime), 0.1f, realtime: true);
        bed.Step(20, 0.03);
        // Frames are 0.03 s: a period is over on the 4th frame after the last call.
        Assert.Equal(new[] { 0.12, 0.24, 0.36, 0.48, 0.6 }, at.Select(t => Math.Round(t, 2)));
    }

    [Fact]
    public void Stop_by_handle_and_by_routine_on_either_runner()
    {
        // The two routines sit on different runners: this one on the persistent runner, body on
        // the scene's. Stop has to find both, one by its handle and one by its enumerator.
        var handle = this.RepeatingCall(() => ran.Add("handle"), 0.02f, undestroyable: true);
        IEnumerator body = Forever("body");
        CoroutineHandler.StartOnScene(body);
        bed.Step(2);
        CoroutineHandler.Stop(handle);
        CoroutineHandler.Stop(body);
        // The cast picks the handle overload; a null handle, which Invoke can return, is ignored.
        CoroutineHandler.Stop((Routine?)null);
        ran.Clear();
        bed.Step(5);
        Assert.Empty(ran);
    }

    /// <summary>
    /// Never ends by itself, so silence after the stop can only come from Stop.
    /// </summary>
    private IEnumerator Forever(string name)
    {
        while (true)
        {
            ran.Add(name);
            yield return null;
        }
    }

    [Fact]
    public void Delayed_call_scaled_waits_scaled_seconds_on_the_persistent_runner()
    {
        DelayedCallHandler.DelayedCallScaled(() => ran.Add("late"), 0.5f);
        bed.Host.Scenes.LoadScene("B");
        // 24 frames are 0.48 s, still short of 0.5 s; two more make 0.52 s. The scene load in
        // between would have ended a scene-bound routine.
        bed.Step(24);
        Assert.Empty(ran);
        bed.Step(2);
        Assert.Equal(["late"], ran);
    }
}
