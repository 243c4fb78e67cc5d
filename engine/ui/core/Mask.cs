namespace Scalo.Engine.UI;

/// <summary>Clips the drawing (and the pointer) of its children to its own rectangle: scroll views, lists.</summary>
/// <remarks>Clipping uses the rectangle's screen bounds, so a rotated mask clips to its bounding box.</remarks>
public sealed class Mask : Component
{
    /// <summary>Whether the mask's own graphic is drawn as well.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
