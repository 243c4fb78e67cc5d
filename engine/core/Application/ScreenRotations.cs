namespace Scalo.Engine;

/// <summary>The orientations the platform may rotate to by itself.</summary>
[Flags]
public enum ScreenRotations
{
    /// <summary>No automatic rotation.</summary>
    None = 0,

    /// <summary>Upright portrait.</summary>
    Portrait = 1,

    /// <summary>Portrait upside down.</summary>
    PortraitUpsideDown = 2,

    /// <summary>Landscape left.</summary>
    LandscapeLeft = 4,

    /// <summary>Landscape right.</summary>
    LandscapeRight = 8,
}
