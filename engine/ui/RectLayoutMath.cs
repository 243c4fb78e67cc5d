using System.Numerics;

namespace Scalo.Engine.UI;

/// <summary>
/// The arithmetic of rectangle transforms: where a child rectangle lies in its parent from anchors, pivot, anchored
/// position and size delta, and the affine map of each rectangle's local space to the screen.
/// </summary>
/// <remarks>
/// A rectangle's local space has its origin at the rectangle's pivot, x right and y up (as the screen). Matrices use
/// System.Numerics' row-vector convention: <c>Vector2.Transform(p, local * parent)</c> applies local first.
/// </remarks>
public static class RectLayoutMath
{
    /// <summary>The rectangle of a transform in its own local space (origin at its pivot).</summary>
    public static Rect LocalRect(Vector2 size, Vector2 pivot) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>
    /// Size and pivot position (in the parent's local space) of a child placed by anchors in the parent's rectangle.
    /// </summary>
    public static (Vector2 Size, Vector2 PivotPosition) Place(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot)
    {
        var lo = parentRect.Min + parentRect.Size * anchorMin;
        var hi = parentRect.Min + parentRect.Size * anchorMax;
        var size = hi - lo + sizeDelta;
        var pivotPosition = lo + (hi - lo) * pivot + anchoredPosition;
        return (size, pivotPosition);
    }

    /// <summary>The map from a child's local space to its parent's local space.</summary>
    /// <param name="pivotPosition">Where the child's pivot lies in the parent.</param>
    /// <param name="scale">The child's scale (x, y).</param>
    /// <param name="rotationDegrees">Counter-clockwise rotation about the pivot.</param>
    public static Matrix3x2 LocalToParent(Vector2 pivotPosition, Vector2 scale, float rotationDegrees)
    {
        var m = Matrix3x2.CreateScale(scale);
        if (rotationDegrees != 0) m *= Matrix3x2.CreateRotation(rotationDegrees * (MathF.PI / 180f));
        m.Translation += pivotPosition;
        return m;
    }

    /// <summary>The axis-aligned bounds of a local rectangle after a map (the screen rectangle of a node).</summary>
    public static Rect Bounds(Rect local, in Matrix3x2 toScreen)
    {
        var a = Vector2.Transform(local.Min, toScreen);
        var b = Vector2.Transform(new Vector2(local.XMax, local.Y), toScreen);
        var c = Vector2.Transform(local.Max, toScreen);
        var d = Vector2.Transform(new Vector2(local.X, local.YMax), toScreen);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Whether a screen point falls inside a local rectangle placed by <paramref name="toScreen"/>.</summary>
    public static bool Contains(Rect local, in Matrix3x2 toScreen, Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(toScreen, out var toLocal)) return false; // zero scale: nothing to hit
        var p = Vector2.Transform(screenPoint, toLocal);
        return p.X >= local.X && p.X <= local.XMax && p.Y >= local.Y && p.Y <= local.YMax;
    }

    /// <summary>
    /// The UI scale factor of a canvas scaled with the screen size: <paramref name="match"/> 0 follows the width,
    /// 1 the height, in between a blend on a log scale (so a 2× wider and 2× lower screen keeps scale 1 at 0.5).
    /// </summary>
    public static float ScaleFactor(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float sx = screen.X / reference.X, sy = screen.Y / reference.Y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(match, 0f, 1f))),
        };
    }
}
