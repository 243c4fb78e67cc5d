namespace Zendri.Media.Ads.StandIn;

/// <summary>The ad formats of the mediation layer (the numbers are its own).</summary>
public enum AdType
{
    /// <summary>A strip at a screen edge.</summary>
    Banner = 0,
    /// <summary>A full-screen ad between screens.</summary>
    Interstitial = 1,
    /// <summary>A full-screen ad the user watches for a reward.</summary>
    Rewarded = 2,
}
