using System.Numerics;
using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Events;
using Zendri.Framework.Runtime;
using Zendri.Framework.Settings;
using Zendri.Media.Ads.StandIn;

namespace Zendri.Media.Ads;

/// <summary>
/// The framework's ad facade over the mediation layer (here the local stand-in): builds the manager a few seconds
/// after start, shows interstitial and rewarded ads with their callbacks, keeps the banner view and the active
/// banner lifecycle, and stores which network filled the last ad of each format. Every request is answered:
/// interstitial requests end in <see cref="OnInterstitialClosed"/>, rewarded requests in their success or fail
/// callback. State is per engine host; main thread only, and every event is raised on the main thread.
/// </summary>
public static class AdsManager
{
    /// <summary>The stored-settings key prefix of the last network per format ("LastActiveNetwork" + format).</summary>
    public const string LastActiveNetworkKey = "LastActiveNetwork";

    /// <summary>Game-time seconds from the start-up hook to the manager's build.</summary>
    public const float CreateDelaySeconds = 5f;

    internal sealed class State
    {
        public MediationManager? current;
        public BannerView? bannerView;
        public BaseBannerLifecycle? bannerLifecycle;
        public int bannerSize;
        public AdType? showing;
        public readonly List<Action<InitializationResult>> pendingInitListeners = new();
        public SafeEvent<Action>? OnBannerShown, OnBannerHidden, OnInterstitialShown, OnInterstitialClosed,
            OnRewardedShown, OnRewardedComplete, OnRewardedClosed;
        public SafeEvent<Action>? rewardedSuccessfulOnceEvent, rewardedFailOnceEvent, failOnInterstitialEnd;
        public Action<bool>? muteHandler;
        public bool creatingLifecycle;
    }

    internal static State S
    {
        get
        {
            var s = ZendriHost.State<State>(ZendriHost.Current);
            if (s.bannerLifecycle is null && !s.creatingLifecycle)
            {
                // The default lifecycle, made when the facade is first used; a product's own replaces it.
                s.creatingLifecycle = true;
                try { s.bannerLifecycle = new SmallBannerAdLifecycle(null); }
                finally { s.creatingLifecycle = false; }
            }
            return s;
        }
    }

    /// <summary>The mediation manager, null until built.</summary>
    public static MediationManager? current => S.current;

    /// <summary>The banner view, null until the manager exists.</summary>
    public static BannerView? bannerView => S.bannerView;

    /// <summary>The active banner lifecycle (the one allowed to show the banner).</summary>
    public static BaseBannerLifecycle? bannerLifecycle
    {
        get => S.bannerLifecycle;
        internal set => S.bannerLifecycle = value;
    }

    /// <summary>The banner size code; 0 until the manager is built.</summary>
    public static int bannerSize => S.bannerSize;

    private static void Log(string message) => ZendriDebugExtensions.Log(ZendriDebug.ADS, message);

    /// <summary>The banner was shown. Main thread.</summary>
    public static event Action OnBannerShown { add { var s = S; s.OnBannerShown += value; } remove { var s = S; s.OnBannerShown -= value; } }

    /// <summary>The banner was hidden. Main thread.</summary>
    public static event Action OnBannerHidden { add { var s = S; s.OnBannerHidden += value; } remove { var s = S; s.OnBannerHidden -= value; } }

    /// <summary>An interstitial was asked to show. Main thread.</summary>
    public static event Action OnInterstitialShown { add { var s = S; s.OnInterstitialShown += value; } remove { var s = S; s.OnInterstitialShown -= value; } }

    /// <summary>An interstitial closed, failed, or could not be asked for. Main thread.</summary>
    public static event Action OnInterstitialClosed { add { var s = S; s.OnInterstitialClosed += value; } remove { var s = S; s.OnInterstitialClosed -= value; } }

    /// <summary>A rewarded ad was asked to show. Main thread.</summary>
    public static event Action OnRewardedShown { add { var s = S; s.OnRewardedShown += value; } remove { var s = S; s.OnRewardedShown -= value; } }

    /// <summary>A rewarded ad was watched to its end (reward earned). Main thread.</summary>
    public static event Action OnRewardedComplete { add { var s = S; s.OnRewardedComplete += value; } remove { var s = S; s.OnRewardedComplete -= value; } }

    /// <summary>A rewarded ad closed or failed. Main thread.</summary>
    public static event Action OnRewardedClosed { add { var s = S; s.OnRewardedClosed += value; } remove { var s = S; s.OnRewardedClosed -= value; } }

    /// <summary>
    /// Listeners of the manager's initialization result. Added before the build, they go with it; added after,
    /// they are handed to a new build request for the same manager, which reports the finished initialization.
    /// Called on the main thread.
    /// </summary>
    public static event Action<InitializationResult> onMediationManagerInitialized
    {
        add
        {
            if (value is null)
                return;
            var s = S;
            if (s.current is null)
                s.pendingInitListeners.Add(value);
            else
                AdsStandIn.GetManagerBuilder().WithInitListener(value).Initialize();
        }
        remove => S.pendingInitListeners.Remove(value);
    }

    /// <summary>Whether an ad of <paramref name="format"/> can be shown now; false before the manager exists.</summary>
    public static bool IsAdReady(AdType format)
    {
        var s = S;
        if (format == AdType.Banner)
            return s.bannerView is { IsReady: true };
        return s.current is { } m && m.IsReadyAd(format);
    }

    /// <summary>Shows an interstitial; when none can be asked for, <see cref="OnInterstitialClosed"/> comes on the next frame.</summary>
    public static void ShowInterstitial()
    {
        if (!ShowInternal(AdType.Interstitial, S.current))
            NextFrameCall.Add(CallbackInterstitialClosed);
    }

    /// <summary>Shows a rewarded ad: <paramref name="success"/> runs once when it completes, <paramref name="fail"/> once otherwise.</summary>
    public static void ShowRewardedAd(Action? success, Action? fail) => TryShowRewardedVideoAd(success, fail, false, false);

    /// <summary>The rewarded request of older callers (the two flags are not used); true when an ad shows or is on screen.</summary>
    public static bool TryShowRewardedVideoAd(Action? successful, Action? fail, bool successOnDisabled, bool not_used)
    {
        var s = S;
        if (AdsInterop.isFullscreenAdVisible)
        {
            if (s.showing == AdType.Interstitial)
            {
                // An interstitial pays no reward and raises neither rewarded list: answer these when it ends.
                ZendriDebugExtensions.Warning(ZendriDebug.ADS, "Rewarded video ad requested while an interstitial is shown; it fails when that ad ends.");
                s.failOnInterstitialEnd += fail;
                return true;
            }
            ZendriDebugExtensions.Warning(ZendriDebug.ADS, "Rewarded video ad already displayed, subscribed to current shown.");
            s.rewardedSuccessfulOnceEvent += successful;
            s.rewardedFailOnceEvent += fail;
            return true;
        }
        if (ShowInternal(AdType.Rewarded, s.current))
        {
            s.rewardedSuccessfulOnceEvent += successful;
            s.rewardedFailOnceEvent += fail;
            return true;
        }
        s.rewardedFailOnceEvent += fail;
        NextFrameCall.Add(() => CallbackRewardFail("Not ready"));
        return false;
    }

    /// <summary>Shows a rewarded ad without callbacks of its own; when none can be asked for the fail path runs on the next frame.</summary>
    public static bool ShowRewardedVideoAd()
    {
        if (ShowInternal(AdType.Rewarded, S.current))
            return true;
        NextFrameCall.Add(() => CallbackRewardFail("Not ready"));
        return false;
    }

    /// <summary>Whether a full-screen ad (of any format) is on screen.</summary>
    public static bool IsDisplayedRewardedVideo() => AdsInterop.isFullscreenAdVisible;

    /// <summary>Restarts the interstitial pacing interval.</summary>
    public static void ResetLastInterstitialTime() => AdsStandIn.RestartInterstitialInterval();

    /// <summary>The stored network of the last impression of <paramref name="format"/>; empty when none.</summary>
    public static string GetInfoLastActiveAd(AdType format) => ZendriHost.Current.Settings.GetString(LastActiveNetworkKey + format, "");

    /// <summary>Whether the active lifecycle shows the banner now.</summary>
    public static bool GetBannerVisible() => S.bannerLifecycle is { } l && l.IsVisible();

    /// <summary>The banner view's position; BottomCenter while there is none.</summary>
    public static AdPosition GetAdPos() => S.bannerView?.Position ?? AdPosition.BottomCenter;

    /// <summary>The banner's size in screen pixels once the manager exists, else (0, 0).</summary>
    public static Vector2 GetBannerSizeInPX()
    {
        var s = S;
        if (s.current is null || s.bannerView is not { } v)
            return Vector2.Zero;
        var r = v.GetRectInPixels();
        return new Vector2(r.Width, r.Height);
    }

    /// <summary>Forces the banner on until the scene ends.</summary>
    public static void ShowSmallBanner() => S.bannerLifecycle?.Show();

    /// <summary>Forces the banner off until the scene ends.</summary>
    public static void HideSmallBanner() => S.bannerLifecycle?.Hide();

    /// <summary>Moves the banner until the scene ends.</summary>
    public static void SetBannerPosition(AdPosition position) => S.bannerLifecycle?.SetPositionInternal(position);

    /// <summary>Drops every force and applies the scene's rules again.</summary>
    public static void RefreshSmallBannerForCurrentScene() => S.bannerLifecycle?.RefreshForCurrentScene();

    /// <summary>Shows (raising <see cref="OnBannerShown"/>) or hides (raising <see cref="OnBannerHidden"/>) the banner view.</summary>
    public static void SetBannerActiveInternal(bool active)
    {
        var s = S;
        if (active && s.bannerView is { } view)
        {
            s.OnBannerShown?.Invoke();
            view.Show();
            return;
        }
        s.OnBannerHidden?.Invoke();
        s.bannerView?.Hide();
    }

    /// <summary>The start-up hook: matches the ADS channel to the layer's debug mode and builds the manager after <see cref="CreateDelaySeconds"/> of game time.</summary>
    public static void AwakeManager()
    {
        ZendriDebugExtensions.SetEnabled(ZendriDebug.ADS, AdsStandIn.Settings.isDebugMode);
        _ = S;
        if (Utils.isEditor)
            CreateManager();
        else
            DelayedCallHandler.DelayedCallScaled(CreateManager, CreateDelaySeconds, true);
    }

    /// <summary>Builds the manager, the banner view and their subscriptions; a failing build leaves no manager.</summary>
    public static void CreateManager()
    {
        var s = S;
        if (s.current is not null)
            return;
        try
        {
            var settings = AdsStandIn.Settings;
            if (ZendriSettings.settings.interstitial_ad_startup_delay)
                AdsStandIn.RestartInterstitialInterval();
            settings.allowInterstitialAdsWhenVideoCostAreLower = true;

            var builder = AdsStandIn.GetManagerBuilder();
            if (s.bannerSize == 0)
                s.bannerSize = builder.bannerSize;
            builder.bannerSize = 0;
            if (s.bannerSize == 0)
                s.bannerSize = 1;

            // Tracking only with the user's yes: an unanswered question is no consent.
            builder.WithEnabledAdTypes(AdsStandIn.Preset.allowed_formats)
                .WithMediationExtras("FB_dp", "LDU")
                .WithMediationExtras("FB_track", settings.userConsent == ConsentStatus.Accepted ? "1" : "0");
            foreach (var l in s.pendingInitListeners)
                builder.WithInitListener(l);
            var manager = builder.Initialize();
            var view = AdsStandIn.CreateBannerView(s.bannerSize);
            s.current = manager;
            s.pendingInitListeners.Clear();

            s.muteHandler ??= CallMuteSoundsChanged;
            AdsInterop.OnMuteSoundsChanged += s.muteHandler;
            if (AdsInterop.muteSounds)
                CallMuteSoundsChanged(true);

            s.bannerView = view;
            view.OnAdImpression += CallbackBannerImpression;
            view.OnAdFailedToLoad += CallbackBannerFail;

            manager.Interstitial.OnAdImpression += CallbackSaveImpression;
            manager.Rewarded.OnAdImpression += CallbackSaveImpression;
            manager.Interstitial.OnAdFailedToShow += CallbackInterstitialFail;
            manager.Interstitial.OnAdClosed += CallbackInterstitialClosed;
            manager.Rewarded.OnAdFailedToShow += CallbackRewardFail;
            manager.Rewarded.OnAdCompleted += CallbackRewardCompleted;
            manager.Rewarded.OnAdClosed += CallbackRewardClosed;

            if (settings.taggedAudience == Audience.Children)
                AdsInterop.isChildrenAudience = true;
            else
                settings.isAppReturnAdsEnabled = true;

            s.bannerLifecycle?.RestoreImpression();
        }
        catch (NotSupportedException e)
        {
            s.current = null;
            s.bannerView = null;
            ZendriDebugExtensions.Error(ZendriDebug.ADS, e.Message);
        }
        catch (Exception e)
        {
            s.current = null;
            s.bannerView = null;
            ZendriDebugExtensions.Exception(ZendriDebug.ADS, "Initialization", e);
        }
    }

    /// <summary>
    /// Shows a full-screen ad of <paramref name="format"/> on <paramref name="manager"/>. True when it was asked
    /// to show, or when a full-screen ad is already on screen (that ad serves the request).
    /// </summary>
    public static bool ShowInternal(AdType format, MediationManager? manager)
    {
        if (format != AdType.Interstitial && format != AdType.Rewarded)
            return false;
        if (AdsInterop.isFullscreenAdVisible)
        {
            ZendriDebugExtensions.Error(ZendriDebug.ADS, "Show " + format + " failed: Fullscreen Ad already visible");
            return true;
        }
        if (manager is null)
        {
            ZendriDebugExtensions.Error(ZendriDebug.ADS, "Show " + format + " failed: Ads Manager bridge not created");
            return false;
        }
        if (manager.IsReadyAd(format))
        {
            var s = S;
            s.showing = format;
            AdsInterop.isFullscreenAdVisible = true;
            if (format == AdType.Interstitial)
                s.OnInterstitialShown?.Invoke();
            else
                s.OnRewardedShown?.Invoke();
            Log("Call Show " + format);
            manager.ShowAd(format);
            return true;
        }
        Log("Show " + format + " failed. Ad not ready.");
        return false;
    }

    private static void EndFullscreen()
    {
        var s = S;
        s.showing = null;
        AdsInterop.isFullscreenAdVisible = false;
    }

    // Rewarded requests that joined an interstitial fail with it.
    private static void FailJoinedRequests()
    {
        var s = S;
        s.failOnInterstitialEnd?.InvokeAndClear();
    }

    /// <summary>The interstitial closed.</summary>
    public static void CallbackInterstitialClosed()
    {
        Log("Callback Interstitial Ad Closed");
        S.OnInterstitialClosed?.Invoke();
        EndFullscreen();
        FailJoinedRequests();
    }

    /// <summary>The interstitial could not show.</summary>
    public static void CallbackInterstitialFail(string error)
    {
        ZendriDebugExtensions.Warning(ZendriDebug.ADS, "Interstitial Ad Failed to Show: " + error);
        EndFullscreen();
        S.OnInterstitialClosed?.Invoke();
        FailJoinedRequests();
    }

    /// <summary>The rewarded ad was watched to its end.</summary>
    public static void CallbackRewardCompleted()
    {
        Log("Callback Rewarded Ad Completed");
        var s = S;
        s.rewardedSuccessfulOnceEvent?.InvokeAndClear();
        s.rewardedFailOnceEvent?.Clear();
        s.OnRewardedComplete?.Invoke();
    }

    /// <summary>The rewarded ad could not show.</summary>
    public static void CallbackRewardFail(string error)
    {
        ZendriDebugExtensions.Warning(ZendriDebug.ADS, "Rewarded Ad Failed to Show: " + error);
        var s = S;
        if (s.showing == AdType.Rewarded || s.showing is null)
            EndFullscreen();
        s.rewardedFailOnceEvent?.InvokeAndClear();
        s.rewardedSuccessfulOnceEvent?.Clear();
        s.OnRewardedClosed?.Invoke();
    }

    /// <summary>The rewarded ad closed; one closed before it completed counts as failed.</summary>
    public static void CallbackRewardClosed()
    {
        Log("Callback Rewarded Ad Closed");
        AdsStandIn.RestartInterstitialInterval();
        var s = S;
        s.rewardedFailOnceEvent?.InvokeAndClear();
        s.rewardedSuccessfulOnceEvent?.Clear();
        s.OnRewardedClosed?.Invoke();
        EndFullscreen();
    }

    /// <summary>Stores the network of <paramref name="impression"/> under its format (no save is scheduled).</summary>
    public static void CallbackSaveImpression(AdImpression impression)
    {
        string value = impression.CreativeId is { Length: > 0 } creative ? impression.NetworkName + "(" + creative + ")" : impression.NetworkName;
        ZendriHost.Current.Settings.SetString(LastActiveNetworkKey + impression.Format, value);
    }

    /// <summary>A banner was seen.</summary>
    public static void CallbackBannerImpression(BannerView view, AdImpression impression)
    {
        Log("Callback Banner Ad Shown");
        CallbackSaveImpression(impression);
    }

    /// <summary>The banner failed.</summary>
    public static void CallbackBannerFail(BannerView view, string error) => Log("Callback Banner Ad Failed to Show with error: " + error);

    /// <summary>Passes the ad-sound mute to the layer.</summary>
    public static void CallMuteSoundsChanged(bool mute)
    {
        Log("Call Mute Sounds Changed to " + (mute ? "True" : "False"));
        AdsStandIn.Settings.isMutedAdSounds = mute;
    }
}
