/*
 * Checks the static input services: the pause with its time-scale guard, the key listener and the
 * orientation monitor. PauseManager can be paused by the game or by the application going to the
 * background, and a pause by the game locks out the second source until it is lifted. The
 * constructor subscribes a list to OnPause, so the tests can compare the whole sequence of
 * announced changes as well as the final state.
 */
using Scalo.Engine;
using Scalo.Engine.Audio;
using Zendri.Framework.Input;
using Zendri.Framework.Scenes;
using Zendri.Framework.Tests.Scenes;
using Zendri.Media.Ads;

namespace Zendri.Framework.Tests.Input;

/// <summary>The game's pause against the application's background notifications, the time-scale guard and the key listener.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly SceneBed bed = new SceneBed().Start();
    private readonly List<bool> told = new();

    public PauseTests() => PauseManager.OnPause += told.Add;

    public void Dispose() => bed.Dispose();

    private void Background(bool away) => bed.Host.Application.SetPaused(away);

    [Fact]
    public void A_pause_by_the_game_outlasts_a_trip_to_the_background_and_resuming_unlocks_it()
    {
        PauseManager.SetPause(true);
        PauseManager.SetPause(true);
        // The game's own pause clears this flag, which is why the trip to the background below
        // neither announces anything nor resumes the game on return.
        Assert.False(PauseManager.allowAppPause);
        Background(true);
        Background(false);
        Assert.True(PauseManager.IsPaused());
        Assert.Equal(0f, bed.Host.Time.TimeScale);
        Assert.True(AudioSystem.For(bed.Host).ListenerPaused);
        PauseManager.SetPause(false);
        Assert.True(PauseManager.allowAppPause);
        Assert.Equal(1f, bed.Host.Time.TimeScale);
        // Pausing twice was announced once: only changes of state are reported.
        Assert.Equal([true, false], told);
    }

    [Fact]
    public void The_background_pauses_an_unlocked_game_except_while_an_ad_shows()
    {
        Background(true);
        Assert.True(PauseManager.IsPaused());
        Background(false);
        Assert.False(PauseManager.IsPaused());
        // Going to the background behind a full-screen ad is ignored, so the list stays at two
        // entries. The toggles that follow show that the game itself can still pause.
        AdsInterop.isFullscreenAdVisible = true;
        Background(true);
        Assert.False(PauseManager.IsPaused());
        Assert.Equal([true, false], told);
        PauseManager.TogglePause();
        PauseManager.TogglePause();
        Assert.Equal([true, false, true, false], told);
    }

    [Fact]
    public void While_paused_a_raised_time_scale_is_forced_back_after_the_next_physics_step()
    {
        PauseManager.SetPause(true);
        bed.Step(3);
        bed.Host.Time.TimeScale = 1;
        // The step count is read after the scale is raised, so the wait ends on a physics step
        // that ran at the wrong scale. The extra frame gives the guard time to set it back to 0.
        long steps = bed.Host.Time.PhysicsSteps;
        bed.StepUntil(() => bed.Host.Time.PhysicsSteps > steps, 50, "a physics step");
        bed.Step();
        Assert.Equal(0f, bed.Host.Time.TimeScale);
    }

    [Fact]
    public void Escape_is_not_reported_while_a_scene_loads_and_once_to_every_listener_afterwards()
    {
        var a = new List<KeyCode>();
        var b = new List<KeyCode>();
        KeyListener.AddKey(KeyCode.Escape, a.Add);
        KeyListener.OnKeyPressed += b.Add;
        KeyListener.AddKey(KeyCode.Escape);
        // Adding the same key again does not list it twice, which would report one press twice.
        Assert.Equal([KeyCode.Escape], KeyListener.keys_to_check);
        var script = Scalo.Engine.InputDevices.InputSystem.For(bed.Host).Script;
        SceneLoaderBase.SwitchToScene("Level", 0.2f);
        bed.Step();
        script.Tap(KeyCode.Escape);
        bed.Step(4);
        Assert.Empty(a);
        bed.Finish();
        script.Tap(KeyCode.Escape);
        bed.Step(4);
        Assert.Equal([KeyCode.Escape], a);
        Assert.Equal([KeyCode.Escape], b);
        // A method group creates a new delegate here, but it equals the subscribed one because
        // target and method are the same. With the last listener gone the component switches
        // itself off.
        KeyListener.OnKeyPressed -= a.Add;
        KeyListener.OnKeyPressed -= b.Add;
        Assert.False(KeyListener.Instance!.Enabled);
    }

    [Fact]
    public void On_a_desktop_orientation_listeners_are_ignored_and_the_answer_stays_landscape()
    {
        int changes = 0;
        OrientationMonitor.OnOrientationChanged += () => changes++;
        bed.Host.Application.Orientation = ScreenOrientation.Portrait;
        bed.Step(2);
        Assert.Equal(0, changes);
        // The listener was not told, yet the query follows the current orientation: portrait gives
        // false.
        Assert.False(OrientationMonitor.IsLandscape());

        bed.Host.Application.AllowedRotations = ScreenRotations.Portrait | ScreenRotations.LandscapeLeft;
        OrientationMonitor.OnOrientationChanged += () => changes++;
        bed.Host.Application.Orientation = ScreenOrientation.LandscapeLeft;
        bed.Step(2);
        // One and not two: the first listener was ignored when it subscribed and is not picked up
        // after rotation becomes allowed.
        Assert.Equal(1, changes);
        Assert.True(OrientationMonitor.IsLandscape());
    }
}
