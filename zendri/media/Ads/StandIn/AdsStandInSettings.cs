using System.Globalization;

namespace Zendri.Media.Ads.StandIn;

/// <summary>
/// The mediation layer's global settings of one host, filled from the preset when the stand-in starts. Every
/// change is written to the stand-in's record of calls (<see cref="AdsStandIn.Calls"/>). Main thread.
/// </summary>
public sealed class AdsStandInSettings
{
    private bool mutedAdSounds, debugMode, appReturnAds, allowInterstitialWhenCostsLower;
    private float interval, refresh;
    private ConsentStatus consent;
    private Audience audience;
    private readonly AdsStandIn.State owner;

    internal AdsStandInSettings(AdsStandIn.State owner, AdsStandInPreset preset)
    {
        this.owner = owner;
        debugMode = preset.debug_mode;
        interval = Math.Max(0, preset.interstitial_interval);
        refresh = Math.Max(0, preset.banner_refresh);
        consent = preset.consent;
        audience = preset.audience;
    }

    private void Set<T>(ref T field, T value, string name)
    {
        field = value;
        owner.Record(name + " " + Convert.ToString(value, CultureInfo.InvariantCulture));
    }

    /// <summary>Whether ads play without sound.</summary>
    public bool isMutedAdSounds { get => mutedAdSounds; set => Set(ref mutedAdSounds, value, "MutedAdSounds"); }

    /// <summary>The layer's debug mode (its own diagnostics).</summary>
    public bool isDebugMode { get => debugMode; set => Set(ref debugMode, value, "DebugMode"); }

    /// <summary>Whether an ad may show when the user comes back to the application.</summary>
    public bool isAppReturnAdsEnabled { get => appReturnAds; set => Set(ref appReturnAds, value, "AppReturnAds"); }

    /// <summary>Whether interstitials may stand in when a video ad costs more.</summary>
    public bool allowInterstitialAdsWhenVideoCostAreLower
    {
        get => allowInterstitialWhenCostsLower;
        set => Set(ref allowInterstitialWhenCostsLower, value, "AllowInterstitialWhenCostsLower");
    }

    /// <summary>Seconds after an interstitial (or a restart of the interval) before the next may show.</summary>
    public float interstitialInterval
    {
        get => interval;
        set => Set(ref interval, Math.Max(0, value), "InterstitialInterval");
    }

    /// <summary>Seconds between banner refreshes.</summary>
    public float bannerRefreshInterval
    {
        get => refresh;
        set => Set(ref refresh, Math.Max(0, value), "BannerRefreshInterval");
    }

    /// <summary>The user's consent to tracking.</summary>
    public ConsentStatus userConsent { get => consent; set => Set(ref consent, value, "UserConsent"); }

    /// <summary>The audience the application is tagged for.</summary>
    public Audience taggedAudience { get => audience; set => Set(ref audience, value, "TaggedAudience"); }
}
