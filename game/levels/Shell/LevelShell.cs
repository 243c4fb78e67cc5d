using Scalo.Engine;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Levels.Shell;

/// <summary>
/// What the level code asks of the game shell (coffee breaks, the screen blink, the level selector and the Use
/// button), in one place per host. Each request is counted, and goes to the handler the shell sets, if any.
/// Main thread.
/// </summary>
public sealed class LevelShell
{
    /// <summary>The current host's shell hooks.</summary>
    public static LevelShell Current => PerHost<LevelShell>.Current ?? throw new InvalidOperationException("No engine host is current.");

    /// <summary>The hooks of <paramref name="host"/>.</summary>
    public static LevelShell For(EngineHost host) => PerHost<LevelShell>.For(host);

    /// <summary>Coffee breaks asked for since the host started.</summary>
    public int CoffeeBreaksAsked { get; private set; }

    /// <summary>Screen blinks asked for.</summary>
    public int BlinksAsked { get; private set; }

    /// <summary>Shows a coffee break with the pacing range (seconds).</summary>
    public Action<float>? CoffeeBreak { get; set; }

    /// <summary>Whether an interstitial may show within the pacing range; false without a handler.</summary>
    public Func<float, bool>? InterstitialAccess { get; set; }

    /// <summary>Plays the screen blink.</summary>
    public Action? Blink { get; set; }

    /// <summary>Asks for a coffee break with <paramref name="timerRange"/>.</summary>
    public void ShowCoffeeBreak(float timerRange)
    {
        CoffeeBreaksAsked++;
        CoffeeBreak?.Invoke(timerRange);
    }

    /// <summary>Whether the ad wrapper grants an interstitial for <paramref name="timerRange"/>.</summary>
    public bool GetInterstitialAccess(float timerRange) => InterstitialAccess?.Invoke(timerRange) ?? false;

    /// <summary>Plays the screen blink.</summary>
    public void BlinkAnim()
    {
        BlinksAsked++;
        Blink?.Invoke();
    }
}
