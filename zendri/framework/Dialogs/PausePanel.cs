using Scalo.Engine;
using Zendri.Framework.Input;
using Zendri.Media.Ads;

namespace Zendri.Framework.Dialogs;

/// <summary>
/// A dialog panel that follows the game's pause, opens and closes with Escape (the back key) and keeps the screen
/// awake while shown. A blocker tap resumes; switching the panel off resumes a paused game. Main thread.
/// </summary>
public class PausePanel : DialoguePanel
{
    /// <summary>Whether Escape toggles the pause.</summary>
    public bool show_on_esc = true;

    /// <summary>Whether going to the background leaves the game as it is (else it pauses).</summary>
    public bool ignore_application_pause = true;

    /// <summary>The platform's sleep time-out, read the first time the panel shows (-10 until then).</summary>
    public int defaultSleepTimeout = -10;

    private Action<bool>? onPause;
    private Action<KeyCode>? onKey;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        OnPause(PauseManager.IsPaused());
        onPause ??= OnPause;
        PauseManager.OnPause += onPause;
        if (show_on_esc)
        {
            onKey ??= KeyListener_OnKeyPressed;
            KeyListener.AddKey(KeyCode.Escape, onKey);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        base.OnDisable();
        if (onPause is not null)
            PauseManager.OnPause -= onPause;
        if (PauseManager.IsPaused())
            PauseManager.SetPause(false);
        if (show_on_esc && onKey is not null)
            KeyListener.OnKeyPressed -= onKey;
    }

    /// <summary>The panel follows the pause state, except while a full-screen ad shows.</summary>
    public void OnPause(bool pause)
    {
        if (AdsInterop.isFullscreenAdVisible)
            return;
        ShowPannel(pause, true);
    }

    /// <summary>Sets whether going to the background leaves the game as it is.</summary>
    public void IgnoreApplicationPause(bool param) => ignore_application_pause = param;

    /// <summary>Escape toggles the pause.</summary>
    public void KeyListener_OnKeyPressed(KeyCode key)
    {
        if (key == KeyCode.Escape)
            PauseManager.TogglePause();
    }

    /// <inheritdoc />
    protected override void OnBlockerClick() => PauseManager.SetPause(false);

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !ignore_application_pause)
            PauseManager.SetPause(true);
    }

    /// <inheritdoc />
    public override void ShowPannel(bool param, bool use_tween = true)
    {
        base.ShowPannel(param, use_tween);
        var app = Host.Application;
        if (defaultSleepTimeout == -10)
            defaultSleepTimeout = app.SleepTimeout;
        if (defaultSleepTimeout != -1)
            app.SleepTimeout = param ? -1 : defaultSleepTimeout;
    }
}
