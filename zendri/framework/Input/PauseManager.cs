using Scalo.Engine;
using Scalo.Engine.Audio;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Events;
using Zendri.Framework.Runtime;
using Zendri.Media.Ads;

namespace Zendri.Framework.Input;

/// <summary>
/// The game's pause: time scale 0 and all sound held while paused. A pause asked for by the game
/// (<see cref="SetPause"/>) locks out the application's own background notifications until the game resumes;
/// while unlocked, going to the background pauses and coming back resumes. Per host; main thread.
/// </summary>
public static class PauseManager
{
    private sealed class State
    {
        public SafeEvent<Action<bool>>? pauseEvent;
        public bool pauseState;
        public bool allowAppPause = true;
        public Action<bool>? appHandler;
    }

    private static State S => ZendriHost.State<State>(ZendriHost.Current);

    /// <summary>Raised (main thread) with true when the game pauses and false when it resumes.</summary>
    public static event Action<bool> OnPause
    {
        add { var s = S; s.pauseEvent += value; }
        remove { var s = S; s.pauseEvent -= value; }
    }

    /// <summary>Whether the application's own pause notifications may change the pause.</summary>
    public static bool allowAppPause => S.allowAppPause;

    /// <summary>The start-up hook (after the first scene): listen to the application's pause notifications.</summary>
    public static void StaticAwake()
    {
        var s = S;
        if (s.appHandler is not null)
            return;
        s.appHandler = HandleApplicationPause;
        ApplicationEventAgent.OnPause += s.appHandler;
    }

    /// <summary>Pauses or resumes the game on its own or the player's request.</summary>
    public static void SetPause(bool pause)
    {
        var s = S;
        if (pause == s.allowAppPause)
        {
            s.allowAppPause = !pause;
            ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "App pause " + (pause ? "locked" : "unlocked"));
        }
        ApplyPauseState(pause);
    }

    /// <summary>Resumes when paused, pauses when running.</summary>
    public static void TogglePause() => SetPause(!S.pauseState);

    /// <summary>Whether the game is paused.</summary>
    public static bool IsPaused() => S.pauseState;

    /// <summary>The application went to the background (true) or came back: followed only while unlocked and no full-screen ad shows.</summary>
    public static void HandleApplicationPause(bool appPause)
    {
        if (!S.allowAppPause || AdsInterop.isFullscreenAdVisible)
            return;
        ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "App pause changed to " + appPause);
        ApplyPauseState(appPause);
    }

    /// <summary>Applies a pause state: time scale, sound, the time-scale guard and <see cref="OnPause"/>.</summary>
    public static void ApplyPauseState(bool newState)
    {
        var s = S;
        if (newState == s.pauseState)
            return;
        s.pauseState = newState;
        var host = ZendriHost.Current;
        host.Time.TimeScale = newState ? 0f : 1f;
        AudioSystem.For(host).ListenerPaused = newState;
        if (newState)
            CoroutineHandler.Start(UpdateTimeScale(), bindOnScene: false);
        s.pauseEvent?.Invoke(newState);
    }

    /// <summary>While paused, sets the time scale back to 0 after every physics step; ends at the first step after the pause.</summary>
    public static System.Collections.IEnumerator UpdateTimeScale()
    {
        var host = ZendriHost.Current;
        var s = ZendriHost.State<State>(host);
        while (true)
        {
            yield return WaitForPhysicsStep.Instance;
            if (!s.pauseState)
                yield break;
            host.Time.TimeScale = 0f;
        }
    }
}
