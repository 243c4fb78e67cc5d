using System.Numerics;

namespace Scalo.Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> picks the canvas's scale.</summary>
public enum ScaleMode
{
    /// <summary>A fixed scale factor.</summary>
    ConstantPixelSize,
    /// <summary>Scale so that the reference resolution maps onto the screen (see <see cref="ScreenMatchMode"/>).</summary>
    ScaleWithScreenSize,
}

/// <summary>Scales a canvas's units to the screen, so a layout made for a reference resolution fits any window.</summary>
public sealed class CanvasScaler : Component
{
    /// <summary>Fixed or screen-relative scaling.</summary>
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    /// <summary>The resolution the layout was made for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    /// <summary>How width and height ratios combine.</summary>
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 follows the width, 1 the height (match mode only).</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>The factor in constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The canvas scale for a screen of the given size.</summary>
    public float FactorFor(Vector2 screen) => UiScaleMode == ScaleMode.ConstantPixelSize
        ? (ScaleFactor > 0 ? ScaleFactor : 1f)
        : RectLayoutMath.ScaleFactor(screen, ReferenceResolution, ScreenMatchMode, MatchWidthOrHeight);
}
