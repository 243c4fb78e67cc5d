using System.Collections;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Texts;
using Zendri.Framework.Runtime;

namespace Scalo.Game.Shell.Ads;

/// <summary>
/// A three-second coffee-break countdown at stopped game time before an in-game interstitial. The game's in-game
/// interstitials are closed (<see cref="AdManager.InterstitialIsPrepared"/> is false), so a break ends as soon as it
/// starts. Main thread.
/// </summary>
public sealed class CoffeBreakAd : Component
{
    /// <summary>The countdown's length, in real seconds.</summary>
    public const int CountdownSeconds = 3;

    private sealed class State
    {
        public CoffeBreakAd? Instance;
    }

    private static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State());

    /// <summary>The pause screen shown during the countdown.</summary>
    public GameObject? pauseUI;

    /// <summary>The countdown's caption.</summary>
    public Text? countdownText;

    /// <summary>A break is running.</summary>
    public bool isCoffeBreak { get; private set; }

    /// <summary>The last created break component, or null.</summary>
    public static CoffeBreakAd? instance => S.Instance is { IsDestroyed: false } c ? c : null;

    /// <inheritdoc />
    protected override void Awake() => S.Instance = this;

    /// <summary>Starts a coffee break unless one is running (or there is no break component).</summary>
    public static void ShowCoffeBreak(float timerRange)
    {
        if (instance is not { } live || live.isCoffeBreak)
            return;
        live.StartRoutine(live.Break(timerRange));
    }

    private IEnumerator Break(float timerRange)
    {
        isCoffeBreak = true;
        if (!AdManager.InterstitialIsPrepared(timerRange))
        {
            isCoffeBreak = false;
            yield break;
        }
        if (Controller.Instance is { } player)
            player.BlockInput = true;
        pauseUI?.SetActive(true);
        Time.TimeScale = 0;
        for (int countdown = CountdownSeconds; countdown > 0; countdown--)
        {
            ShowCount(countdown);
            yield return new WaitForSecondsRealtime(1f);
        }
        ShowCount(0);
        pauseUI?.SetActive(false);
        Time.TimeScale = 1;
        AdManager.ShowInterstitialAd(true, true);
        isCoffeBreak = false;
    }

    private void ShowCount(int countdown)
    {
        if (countdown >= 0 && countdownText is not null)
            countdownText.Value = ShellTexts.Get("cfbri") + " " + countdown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
