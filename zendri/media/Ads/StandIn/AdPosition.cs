namespace Zendri.Media.Ads.StandIn;

/// <summary>Where a banner sits on the screen; <see cref="Undefined"/> means "not set".</summary>
public enum AdPosition
{
    /// <summary>Top edge, centred.</summary>
    TopCenter = 0,
    /// <summary>Top left corner.</summary>
    TopLeft = 1,
    /// <summary>Top right corner.</summary>
    TopRight = 2,
    /// <summary>Bottom edge, centred.</summary>
    BottomCenter = 3,
    /// <summary>Bottom left corner.</summary>
    BottomLeft = 4,
    /// <summary>Bottom right corner.</summary>
    BottomRight = 5,
    /// <summary>Screen centre.</summary>
    MiddleCenter = 6,
    /// <summary>Left edge, centred vertically.</summary>
    MiddleLeft = 7,
    /// <summary>Right edge, centred vertically.</summary>
    MiddleRight = 8,
    /// <summary>Not set.</summary>
    Undefined = 9,
}
