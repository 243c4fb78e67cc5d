namespace Scalo.Engine;

/// <summary>How the screen is turned.</summary>
public enum ScreenOrientation
{
    /// <summary>Upright portrait.</summary>
    Portrait = 1,

    /// <summary>Portrait upside down.</summary>
    PortraitUpsideDown = 2,

    /// <summary>Landscape, turned left.</summary>
    LandscapeLeft = 3,

    /// <summary>Landscape, turned right.</summary>
    LandscapeRight = 4,
}
