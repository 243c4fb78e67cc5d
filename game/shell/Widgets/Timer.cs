using System.Globalization;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Widgets;

/// <summary>
/// A countdown (or count-up) in whole seconds on a text, with an optional warning sound under five seconds and a
/// one-shot action when it reaches zero. Runs from its first frame; the party modes set it from the server's time.
/// Main thread.
/// </summary>
public sealed class Timer : Component
{
    /// <summary>Seconds under which the warning sounds.</summary>
    public const float WarningSeconds = 5f;

    /// <summary>The text showing the seconds ("{0:00}").</summary>
    public Text? text;
    /// <summary>The time in seconds.</summary>
    public float currentTime;
    /// <summary>Counts down when set.</summary>
    public bool isReversed = true;
    /// <summary>Running.</summary>
    public bool isEnabled = true;
    /// <summary>Run once when the time reaches zero, then cleared.</summary>
    public Action? OnTimerEnds;
    /// <summary>The warning sound.</summary>
    public AudioSource? sound5Sec;
    /// <summary>The warning is on.</summary>
    public bool sound5SeecActive;

    private int shownSeconds = -1;
    private Text? shownOn;

    /// <summary>Sets the time and runs, with or without the warning.</summary>
    public void StartTimer(float time, bool sound5sec)
    {
        currentTime = time;
        isEnabled = true;
        sound5SeecActive = sound5sec;
    }

    /// <summary>Sets the time; a stopped timer runs again, without the warning.</summary>
    public void SetTime(float time)
    {
        if (!isEnabled)
        {
            isEnabled = true;
            sound5SeecActive = false;
        }
        currentTime = time;
    }

    /// <summary>The time in seconds.</summary>
    public float GetCurrentTime() => currentTime;

    /// <inheritdoc />
    protected override void Update()
    {
        if (!isEnabled)
            return;
        currentTime += isReversed ? -Time.DeltaTime : Time.DeltaTime;
        // The text changes once a second: formatted only then, not every frame.
        int seconds = (int)MathF.Max(0, currentTime);
        if (text is not null && (seconds != shownSeconds || !ReferenceEquals(text, shownOn)))
        {
            text.Value = SecondsText(seconds);
            shownSeconds = seconds;
            shownOn = text;
        }
        if (sound5SeecActive && currentTime < WarningSeconds && sound5Sec is not null && !sound5Sec.IsPlaying)
            sound5Sec.Play();
        if (currentTime <= 0)
        {
            isEnabled = false;
            var end = OnTimerEnds;
            OnTimerEnds = null;
            end?.Invoke();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => OnTimerEnds = null;

    // The texts of the first quarter of an hour, made once: a timer counting up or down shows a second it has not
    // shown before every second, and the frame is to allocate nothing. Past that, the text is formatted.
    private static readonly string[] ShownSeconds = MakeShownSeconds(15 * 60);

    private static string[] MakeShownSeconds(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
            texts[i] = Format(i);
        return texts;
    }

    private static string Format(int seconds) => seconds.ToString("00", CultureInfo.InvariantCulture);

    internal static string SecondsText(int seconds) =>
        (uint)seconds < (uint)ShownSeconds.Length ? ShownSeconds[seconds] : Format(seconds);
}
