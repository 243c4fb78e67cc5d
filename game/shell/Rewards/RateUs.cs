using System.Collections;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Player.Sync;
using Scalo.Game.Shell.Widgets;
using Zendri.Framework.Runtime;

namespace Scalo.Game.Shell.Rewards;

/// <summary>
/// The rate dialog: one to five stars; four or five open the game's store page, fewer only thank. It can be left
/// only after a five-second countdown and never asks again once answered ("isRated" stored). In a room the player
/// shows as away while the store page is open. Main thread.
/// </summary>
public sealed class RateUs : Component
{
    /// <summary>The stored setting marking an answer.</summary>
    public const string RatedKey = "isRated";

    /// <summary>Seconds before the dialog can be left.</summary>
    public const int CountdownSeconds = 5;

    /// <summary>Seconds after opening the store page before the away state clears (a desktop may never report the focus back).</summary>
    public const float AwayAtMostSeconds = 5f;

    private sealed class State
    {
        public RateUs? Instance;
    }

    private static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State());

    /// <summary>The current host's last created dialog, or null.</summary>
    public static RateUs? Instance => S.Instance is { IsDestroyed: false } r ? r : null;

    /// <summary>The five stars, index 0 to 4.</summary>
    public List<GameObject> stars = new();
    /// <summary>The thank-you view.</summary>
    public GameObject? thanks;
    /// <summary>The rating view.</summary>
    public GameObject? rate;
    /// <summary>The dialog's root.</summary>
    public GameObject? uiGroup;
    /// <summary>The countdown ("5" … "1", then "x").</summary>
    public Text? countdownText;
    /// <summary>The exit button, enabled when the countdown ends.</summary>
    public Button? exitButton;

    /// <summary>The chosen star index (0 to 4; 4 = five stars).</summary>
    public int starsIndex { get; private set; } = 4;

    /// <summary>This dialog was shown.</summary>
    public bool opened { get; private set; }

    private WatchAdSync? away;
    private Routine? awayLimit;
    private bool storeOpened;

    /// <inheritdoc />
    protected override void Awake() => S.Instance = this;

    /// <summary>Shows the dialog unless the player answered it (on this device) or this dialog was shown already.</summary>
    public void TryOpenRating()
    {
        if (Host.Settings.HasKey(RatedKey) || opened)
            return;
        opened = true;
        uiGroup?.SetActive(true);
        StartRoutine(CloseCountdown());
    }

    /// <summary>The countdown: the exit stays disabled while "5" to "1" show a second each, then "x" and the exit enabled.</summary>
    public IEnumerator CloseCountdown()
    {
        if (exitButton is not null)
            exitButton.Interactable = false;
        var second = new WaitForSeconds(1f);
        for (int n = CountdownSeconds; n >= 1; n--)
        {
            if (countdownText is not null)
                countdownText.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return second;
        }
        if (countdownText is not null)
            countdownText.Value = "x";
        if (exitButton is not null)
            exitButton.Interactable = true;
    }

    /// <summary>A star button: stars up to <paramref name="number"/> (an index 0 to 4) show, each restarting its appearance.</summary>
    public void SelectStar(int number)
    {
        starsIndex = Math.Clamp(number, 0, stars.Count > 0 ? stars.Count - 1 : 4);
        for (int i = 0; i < stars.Count; i++)
        {
            stars[i].SetActive(false);
            stars[i].SetActive(i <= starsIndex);
        }
    }

    /// <summary>The rate button: thanks, stores the answer, and for four or five stars opens the store page.</summary>
    public void OpenStore()
    {
        thanks?.SetActive(true);
        rate?.SetActive(false);
        var settings = Host.Settings;
        settings.SetInt(RatedKey, 1);
        settings.Save();
        if (starsIndex < 3)
            return;
        OpenStoreAction();
        if (WatchAdSync.Instance is { } sync)
        {
            // Away while the store is open; cleared when the focus comes back or after a few seconds at most.
            away = sync;
            sync.SetIsWatchAd(true);
            awayLimit = StartRoutine(ClearAwayLater());
        }
    }

    /// <summary>Opens the game's store page (once per answer: the room's confirmation of the away state opens nothing more).</summary>
    public void OpenStoreAction()
    {
        if (storeOpened)
            return;
        storeOpened = true;
        Host.Application.OpenUrl(GameSwitches.StorePage);
    }

    private IEnumerator ClearAwayLater()
    {
        yield return new WaitForSecondsRealtime(AwayAtMostSeconds);
        awayLimit = null;
        ClearAway();
    }

    /// <inheritdoc />
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused)
            ClearAway();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        ClearAway();
        var s = S;
        if (s.Instance == this)
            s.Instance = null;
    }

    private void ClearAway()
    {
        if (awayLimit is not null)
        {
            StopRoutine(awayLimit);
            awayLimit = null;
        }
        if (away is null)
            return;
        if (!away.IsDestroyed)
            away.SetIsWatchAd(false);
        away = null;
    }
}
