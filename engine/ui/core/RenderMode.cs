namespace Scalo.Engine.UI;

/// <summary>Where a canvas draws. Every mode draws over the screen here; the mode is kept for code that sets it.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>In front of a camera (drawn as an overlay).</summary>
    ScreenSpaceCamera,
    /// <summary>In the world (drawn as an overlay).</summary>
    WorldSpace,
}
