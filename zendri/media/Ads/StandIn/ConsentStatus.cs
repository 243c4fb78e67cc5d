namespace Zendri.Media.Ads.StandIn;

/// <summary>The user's answer to the tracking consent question.</summary>
public enum ConsentStatus
{
    /// <summary>Not asked or not answered.</summary>
    Undefined = 0,
    /// <summary>Tracking allowed.</summary>
    Accepted = 1,
    /// <summary>Tracking refused.</summary>
    Denied = 2,
}
