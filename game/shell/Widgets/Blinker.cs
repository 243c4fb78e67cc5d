using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Runtime;

namespace Scalo.Game.Shell.Widgets;

/// <summary>A screen blink (a feedback sequence) that the level's exit portal plays through the shared instance. Main thread.</summary>
public sealed class Blinker : Component
{
    private sealed class State
    {
        public Blinker? Instance;
    }

    private static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State());

    /// <summary>The blink.</summary>
    public FeedbackPlayer? Blink;

    /// <summary>The current host's last created blinker, or null.</summary>
    public static Blinker? Instance => S.Instance is { IsDestroyed: false } b ? b : null;

    /// <inheritdoc />
    protected override void Awake() => S.Instance = this;

    /// <summary>Plays the shared blinker's sequence (nothing without one).</summary>
    public static void BlinkAnim()
    {
        if (Instance?.Blink is not { } blink)
            return;
        blink.Stop();
        blink.RestoreInitialValues();
        blink.Play();
    }
}
