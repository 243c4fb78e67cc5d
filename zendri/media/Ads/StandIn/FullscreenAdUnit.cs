namespace Zendri.Media.Ads.StandIn;

/// <summary>
/// One full-screen format of the stand-in manager (interstitial or rewarded): it loads a while after the build and
/// after each show, shows the test card on the overlay, and reports what happens through its events. Events are
/// raised on the main thread, from the overlay's frame update or from the call that caused them.
/// </summary>
public sealed class FullscreenAdUnit
{
    private readonly AdsStandIn.State owner;
    private double loadAt;
    private bool loaded;
    private string? pendingFailure;

    internal FullscreenAdUnit(AdsStandIn.State owner, AdType format, bool enabled, double now)
    {
        this.owner = owner;
        Format = format;
        Enabled = enabled;
        loadAt = enabled ? now + owner.Preset.load_delay : -1;
    }

    /// <summary>The format of this unit.</summary>
    public AdType Format { get; }

    /// <summary>Whether the manager was built with this format.</summary>
    public bool Enabled { get; }

    /// <summary>True while its card is on the overlay.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Real time at which the card on screen was shown.</summary>
    public double ShownAt { get; private set; }

    /// <summary>An ad loaded. Main thread.</summary>
    public event Action? OnAdLoaded;

    /// <summary>Loading failed, with the reason. Main thread.</summary>
    public event Action<string>? OnAdFailedToLoad;

    /// <summary>The ad was shown to the user. Main thread.</summary>
    public event Action<AdImpression>? OnAdImpression;

    /// <summary>A show request failed, with the reason. Main thread.</summary>
    public event Action<string>? OnAdFailedToShow;

    /// <summary>The user tapped the ad. Main thread.</summary>
    public event Action? OnAdClicked;

    /// <summary>A rewarded ad was watched long enough to earn its reward (raised before its close). Main thread.</summary>
    public event Action? OnAdCompleted;

    /// <summary>The ad was closed. Main thread.</summary>
    public event Action? OnAdClosed;

    /// <summary>Whether an ad is loaded and, for interstitials, the pacing interval has passed.</summary>
    public bool IsReady(double now)
    {
        if (!Enabled || !loaded || IsShowing)
            return false;
        return Format != AdType.Interstitial || now - owner.lastInterstitialAt >= owner.Settings.interstitialInterval;
    }

    /// <summary>Shows the loaded ad: the card covers the screen and the impression is reported at once.</summary>
    public void Show(double now)
    {
        owner.Record("Show " + Format);
        if (!IsReady(now))
        {
            // Reported like a device would: the request answers on a later frame.
            pendingFailure = "Not ready";
            return;
        }
        loaded = false;
        loadAt = now + owner.Preset.load_delay;
        if (owner.Readiness == AdsStandIn.ReadinessFailShow)
        {
            pendingFailure = "Stand-in show failure";
            return;
        }
        IsShowing = true;
        ShownAt = now;
        owner.Overlay.Open(this);
        string? creative = owner.Preset.creative_id.Length > 0 ? owner.Preset.creative_id : null;
        OnAdImpression?.Invoke(new AdImpression(Format, owner.Preset.network, creative));
    }

    /// <summary>Seconds of the rewarded wait still to run (0 for other formats and once earned).</summary>
    public double RemainingRewardSeconds(double now) =>
        Format == AdType.Rewarded && IsShowing ? Math.Max(0, owner.Preset.rewarded_seconds - (now - ShownAt)) : 0;

    /// <summary>The user tapped the card.</summary>
    public void Click()
    {
        if (!IsShowing)
            return;
        owner.Record("Click " + Format);
        OnAdClicked?.Invoke();
    }

    /// <summary>The user closed the card: a rewarded ad on screen long enough completes first.</summary>
    public void Close(double now)
    {
        if (!IsShowing)
            return;
        bool earned = Format == AdType.Rewarded && now - ShownAt >= owner.Preset.rewarded_seconds - 1e-6;
        IsShowing = false;
        owner.Overlay.Close(this);
        owner.Record("Close " + Format + (earned ? " completed" : ""));
        if (Format == AdType.Interstitial)
            owner.lastInterstitialAt = now;
        if (earned)
            OnAdCompleted?.Invoke();
        OnAdClosed?.Invoke();
    }

    /// <summary>Runs the unit's timers (the overlay's frame update).</summary>
    internal void Tick(double now)
    {
        if (pendingFailure is { } reason)
        {
            pendingFailure = null;
            OnAdFailedToShow?.Invoke(reason);
        }
        if (!loaded && loadAt >= 0 && now >= loadAt)
        {
            loadAt = -1;
            if (owner.Readiness == AdsStandIn.ReadinessNone)
            {
                OnAdFailedToLoad?.Invoke("No fill");
                return;
            }
            loaded = true;
            OnAdLoaded?.Invoke();
        }
    }
}
