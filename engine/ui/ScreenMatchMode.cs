namespace Scalo.Engine.UI;

/// <summary>How a canvas scaled with the screen size picks its scale from the width and height ratios.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend of the width and height ratios (see <see cref="RectLayoutMath.ScaleFactor"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller ratio: the whole reference area stays visible.</summary>
    Expand,
    /// <summary>The larger ratio: the reference area fills the screen, parts may fall outside.</summary>
    Shrink,
}
