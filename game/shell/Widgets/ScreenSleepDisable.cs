using Scalo.Engine;

namespace Scalo.Game.Shell.Widgets;

/// <summary>Keeps the device screen from dimming or sleeping. Main thread.</summary>
public sealed class ScreenSleepDisable : Component
{
    /// <summary>The sleep time-out meaning "never".</summary>
    public const int NeverSleep = -1;

    /// <inheritdoc />
    protected override void Awake() => Host.Application.SleepTimeout = NeverSleep;
}
