namespace Zendri.Media.Ads.StandIn;

/// <summary>The audience the application is tagged for.</summary>
public enum Audience
{
    /// <summary>Children and adults.</summary>
    Mixed = 0,
    /// <summary>Children only.</summary>
    Children = 1,
    /// <summary>Adults only.</summary>
    NotChildren = 2,
}
