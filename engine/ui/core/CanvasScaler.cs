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
    private ScaleMode mode = ScaleMode.ScaleWithScreenSize;
    private Vector2 reference = new(800, 600);
    private ScreenMatchMode match = ScreenMatchMode.MatchWidthOrHeight;
    private float matchWidthOrHeight;
    private float factor = 1f;

    /// <summary>Fixed or screen-relative scaling.</summary>
    public ScaleMode UiScaleMode { get => mode; set => Set(ref mode, value); }
    /// <summary>The resolution the layout was made for.</summary>
    public Vector2 ReferenceResolution { get => reference; set => Set(ref reference, value); }
    /// <summary>How width and height ratios combine.</summary>
    public ScreenMatchMode ScreenMatchMode { get => match; set => Set(ref match, value); }
    /// <summary>0 follows the width, 1 the height (match mode only).</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => Set(ref matchWidthOrHeight, value); }
    /// <summary>The factor in constant-pixel-size mode.</summary>
    public float ScaleFactor { get => factor; set => Set(ref factor, value); }

    // A canvas that draws nothing is not placed again until the UI changes: a new scale is such a change.
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        if (GameObjectOrNull is { } go)
            go.Host.UiTreeVersion++;
    }

    /// <summary>The canvas scale for a screen of the given size.</summary>
    public float FactorFor(Vector2 screen) => UiScaleMode == ScaleMode.ConstantPixelSize
        ? (ScaleFactor > 0 ? ScaleFactor : 1f)
        : RectLayoutMath.ScaleFactor(screen, ReferenceResolution, ScreenMatchMode, MatchWidthOrHeight);
}
