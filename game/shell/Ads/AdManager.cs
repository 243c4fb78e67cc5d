using System.Collections;
using Scalo.Engine;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Sync;
using Scalo.Game.Shell.Widgets;
using Zendri.Framework.Runtime;
using GameAnalytics = Scalo.Game.Shell.Analytics.AnalyticsManager;

namespace Scalo.Game.Shell.Ads;

/// <summary>
/// The game's ad wrapper: rewarded ads that hold the networked player while the ad runs, the interstitial timer
/// and its pacing, and the game's own interstitial entry points (closed: interstitials come from the scene-change
/// offer). One per host, surviving scene changes; a second instance destroys its own object. Main thread.
/// </summary>
public sealed class AdManager : Component
{
    /// <summary>The text of the popup shown when no rewarded ad is ready.</summary>
    public const string NotReadyText = "The advertisement is not ready yet. Try it later";

    /// <summary>The interval between interstitials when the remote configuration gives none, in seconds.</summary>
    public const float DefaultInterstitialFrequency = 60f;

    /// <summary>How long a level waits for the room server to confirm the away state before giving up, in real seconds.</summary>
    public const float WatchAdConfirmTimeout = 10f;

    private sealed class State
    {
        public AdManager? Instance;
        public IAdBridge? Bridge;
        public Action? OnInterstitialClosed;
    }

    private static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State());

    /// <summary>The interstitial ad unit of the ad account.</summary>
    public string interstitialID = "scalo-interstitial";

    /// <summary>The rewarded ad unit of the ad account.</summary>
    public string rewardID = "scalo-rewarded";

    /// <summary>The two ad-layer events are hooked.</summary>
    public bool subscribed { get; private set; }

    /// <summary>The last interstitial interval read from the remote configuration, in seconds.</summary>
    public float interstitialFrequency { get; private set; } = DefaultInterstitialFrequency;

    /// <summary>Counts down to 0 in game time; an interstitial has access when the caller's range is at least this.</summary>
    public float interstitialTimer { get; set; }

    private Action? rewardedAction;
    private IAdBridge? hooked;
    private WatchAdSync? waitingSync;
    private Routine? confirmWait;

    /// <summary>The live wrapper of the current host, or null.</summary>
    public static AdManager? instance => S.Instance is { IsDestroyed: false } m ? m : null;

    /// <summary>
    /// The ad layer the wrapper talks to: the framework's ad manager unless another is set (tests). A live wrapper
    /// moves its hooks to a new bridge.
    /// </summary>
    public static IAdBridge Bridge
    {
        get
        {
            var s = S;
            return s.Bridge ??= new ZendriAdBridge();
        }
        set
        {
            S.Bridge = value;
            if (instance is { subscribed: true } live)
            {
                live.Unsubscribe();
                live.Subscribe();
            }
        }
    }

    /// <summary>Run once when the next interstitial closes, then cleared.</summary>
    public static Action? OnInterstitialClosed
    {
        get => S.OnInterstitialClosed;
        set => S.OnInterstitialClosed = value;
    }

    /// <summary>Makes the wrapper on a persistent object of the current host, unless one lives already; answers the live one.</summary>
    public static AdManager Ensure()
    {
        if (instance is { } live)
            return live;
        var go = new GameObject("AdManager");
        var made = go.AddComponent<AdManager>();
        return made;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        var s = S;
        if (s.Instance is { IsDestroyed: false } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        s.Instance = this;
        Host.Scenes.MakePersistent(GameObject);
        // Hooked here, not by the scene: a reward granted before anyone wired the events would be lost.
        Subscribe();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (interstitialTimer > 0)
            interstitialTimer = Math.Max(0, interstitialTimer - Time.DeltaTime);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (subscribed)
            Unsubscribe();
        StopConfirmWait();
        var s = S;
        if (s.Instance == this)
            s.Instance = null;
    }

    /// <summary>Hooks the ad layer's rewarded-complete and interstitial-closed events.</summary>
    public void Subscribe()
    {
        if (subscribed)
            return;
        hooked = Bridge;
        hooked.RewardedComplete += AdsManager_OnRewardedComplete;
        hooked.InterstitialClosed += AdsManager_OnInterstitialClosed;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (hooked is not null)
        {
            hooked.RewardedComplete -= AdsManager_OnRewardedComplete;
            hooked.InterstitialClosed -= AdsManager_OnInterstitialClosed;
        }
        hooked = null;
        subscribed = false;
    }

    /// <summary>A rewarded ad is ready.</summary>
    public static bool GetRewardAccess() => Bridge.IsAdReady(AdKind.Rewarded);

    /// <summary>An interstitial is ready and <paramref name="timerRange"/> is at least the interstitial timer.</summary>
    public static bool GetInterstitialAccess(float timerRange) =>
        Bridge.IsAdReady(AdKind.Interstitial) && timerRange >= (instance?.interstitialTimer ?? 0f);

    /// <summary>The interstitial timer back to 0 (every menu start does this).</summary>
    public static void ResetInterTimer()
    {
        if (instance is { } live)
            live.interstitialTimer = 0;
    }

    /// <summary>The game's in-game interstitials are closed: always false.</summary>
    public static bool InterstitialIsPrepared(float timerRange) => false;

    /// <summary>The game's in-game interstitials are closed: shows nothing.</summary>
    public static void ShowInterstitialAd(bool skipTimer, bool inGame) { }

    /// <summary>
    /// Shows a rewarded ad and runs <paramref name="reward"/> once when it completes. Without a ready ad a popup
    /// says so. In a level the player's input is held and the room server is told the player is away first; the ad
    /// shows on its confirmation, or the hold ends after <see cref="WatchAdConfirmTimeout"/> s without one.
    /// </summary>
    public static void ShowRewardedAd(Action reward)
    {
        if (!GetRewardAccess())
        {
            PopupUI.OpenPopup(NotReadyText);
            return;
        }
        if (instance is not { } live)
        {
            ZendriHost.Current.Log.Warning("A rewarded ad was asked for before the game's ad wrapper exists; nothing is shown.");
            PopupUI.OpenPopup(NotReadyText);
            return;
        }
        live.BeginRewarded(reward);
    }

    private void BeginRewarded(Action reward)
    {
        rewardedAction = reward;
        var player = Controller.Instance;
        var sync = player?.watchAdSync;
        if (player is null || sync is null)
        {
            Bridge.ShowRewardedAd(static () => { }, AdClosed);
            return;
        }
        player.BlockInput = true;
        StopConfirmWait();
        waitingSync = sync;
        sync.OnWatchAdSynced += ShowRewardedAdReal;
        sync.SetIsWatchAd(true);
        confirmWait = StartRoutine(ConfirmTimeout());
    }

    /// <summary>The room server confirmed the away state: the ad is shown.</summary>
    public static void ShowRewardedAdReal()
    {
        if (instance is not { } live)
            return;
        live.StopConfirmWait();
        Bridge.ShowRewardedAd(static () => { }, live.AdClosed);
    }

    private IEnumerator ConfirmTimeout()
    {
        yield return new WaitForSecondsRealtime(WatchAdConfirmTimeout);
        confirmWait = null;
        Host.Log.Warning("The room server did not confirm the ad's away state within " + WatchAdConfirmTimeout + " s; the ad is not shown.");
        StopConfirmWait();
        rewardedAction = null;
        ReleasePlayer();
    }

    private void StopConfirmWait()
    {
        if (waitingSync is not null)
            waitingSync.OnWatchAdSynced -= ShowRewardedAdReal;
        waitingSync = null;
        if (confirmWait is not null)
        {
            StopRoutine(confirmWait);
            confirmWait = null;
        }
    }

    /// <summary>The ad layer's rewarded completion: the pending reward runs once, the player is released.</summary>
    public void AdsManager_OnRewardedComplete()
    {
        // One-shot: a later completion (another caller's ad, a repeated event) must not pay this reward again.
        var reward = rewardedAction;
        rewardedAction = null;
        ReleasePlayer();
        if (reward is null)
            return;
        try { reward(); }
        catch (Exception e) { Host.Log.Exception(e); }
    }

    /// <summary>A rewarded ad failed or closed early: no reward; the player is released.</summary>
    public void AdClosed()
    {
        rewardedAction = null;
        ReleasePlayer();
    }

    /// <summary>The ad layer's interstitial close: the player is released, the timer restarts, the one-shot action runs.</summary>
    public void AdsManager_OnInterstitialClosed()
    {
        ReleasePlayer();
        interstitialFrequency = ReadFrequency();
        interstitialTimer = interstitialFrequency;
        var s = S;
        var once = s.OnInterstitialClosed;
        s.OnInterstitialClosed = null;
        if (once is null)
            return;
        try { once(); }
        catch (Exception e) { Host.Log.Exception(e); }
    }

    private static float ReadFrequency()
    {
        if (GameAnalytics.TryGetRemoteValue("inter_frequency", out var value) && value.TryGetDouble(out double seconds)
            && double.IsFinite(seconds) && seconds >= 0)
            return (float)seconds;
        return DefaultInterstitialFrequency;
    }

    private static void ReleasePlayer()
    {
        if (Controller.Instance is not { } player)
            return;
        player.BlockInput = false;
        player.watchAdSync?.SetIsWatchAd(false);
    }
}
