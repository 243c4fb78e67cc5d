using Zendri.Media.Ads.StandIn;

namespace Zendri.Media.Ads;

/// <summary>A placeholder for ad-revenue analytics: nothing calls it and it does nothing.</summary>
public static class RevenueLevelAnalytics
{
    /// <summary>Does nothing.</summary>
    public static void Init() { }

    /// <summary>Does nothing.</summary>
    public static void Collect(AdImpression impression) { }
}
