using System.Globalization;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes;

/// <summary>
/// A mode's countdown: every frame while enabled it takes the frame time off (adds it when not reversed), writes the
/// whole seconds ("{0:00}") into <see cref="text"/>, plays <see cref="sound5Sec"/> under the last five seconds when
/// asked, and at 0 disables itself and runs the action it held, once. Main thread.
/// </summary>
[LevelKind]
public sealed class ModeTimer : Component
{
    /// <summary>Where the seconds are written, or null.</summary>
    public Text? text;

    /// <summary>Seconds on the timer.</summary>
    public float currentTime;

    /// <summary>Counts down (the modes' timers do).</summary>
    public bool isReversed = true;

    /// <summary>Whether the timer runs.</summary>
    public bool isEnabled;

    /// <summary>Run once when the time reaches 0 (cleared before it runs).</summary>
    public Action? OnTimerEnds;

    /// <summary>The last-five-seconds sound, or null.</summary>
    public AudioSource? sound5Sec;

    /// <summary>Whether the last-five-seconds sound is on.</summary>
    public bool sound5SeecActive;

    /// <summary>Sets the time, starts the timer and sets the five-second sound.</summary>
    public void StartTimer(float time, bool sound5sec)
    {
        currentTime = time;
        isEnabled = true;
        sound5SeecActive = sound5sec;
        Show();
    }

    /// <summary>Sets the time; a stopped timer starts again without the five-second sound.</summary>
    public void SetTime(float time)
    {
        currentTime = time;
        if (!isEnabled)
        {
            isEnabled = true;
            sound5SeecActive = false;
        }
        Show();
    }

    /// <summary>The seconds on the timer.</summary>
    public float GetCurrentTime() => currentTime;

    /// <inheritdoc />
    protected override void Update()
    {
        if (!isEnabled)
            return;
        float dt = Host.Time.DeltaTime;
        currentTime += isReversed ? -dt : dt;
        Show();
        if (sound5SeecActive && currentTime < 5f && sound5Sec is { IsPlaying: false })
            sound5Sec.Play();
        if (isReversed && currentTime <= 0f)
        {
            currentTime = 0f;
            isEnabled = false;
            var end = OnTimerEnds;
            OnTimerEnds = null;
            end?.Invoke();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => OnTimerEnds = null;

    private void Show()
    {
        if (text is not null)
            text.Value = ((int)Math.Max(0f, currentTime)).ToString("00", CultureInfo.InvariantCulture);
    }
}
