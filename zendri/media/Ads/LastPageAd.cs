namespace Zendri.Media.Ads;

/// <summary>A placeholder for an ad on the last page: nothing calls it and it does nothing.</summary>
public static class LastPageAd
{
    /// <summary>Does nothing.</summary>
    public static void Init() { }
}
