using System.Numerics;

namespace Scalo.Engine.UI;

/// <summary>
/// Places a UI node in its parent's rectangle: anchors (fractions of the parent), pivot (fraction of its own size),
/// anchored position (pivot offset from the anchor point) and size delta (size beyond the anchors' span). Scale and
/// rotation come from the object's <see cref="Transform"/> (local scale x, y; rotation about z), about the pivot.
/// </summary>
/// <remarks>
/// Positions are in canvas units, y up. The UI pass computes <see cref="Rect"/> and the screen map every frame,
/// except under a node whose whole subtree draws nothing and catches nothing: that is placed again only once
/// something in the host's UI changes (activation, components, parents, rectangles, the scale or turn of a UI node,
/// the screen size), so its values stay those its placement would give.
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100), pivot = new(0.5f, 0.5f);

    internal Matrix3x2 localToScreen = Matrix3x2.Identity;
    internal Rect rect;
    internal long placedFrame = -1;

    // The host's UI tree version at which the UI pass found this node and everything below it to draw nothing and
    // catch nothing; the pass skips it while the version stays the same (0: never).
    internal long quietAt;

    /// <summary>Lower-left anchor as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    /// <summary>Upper-right anchor as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    /// <summary>Offset of the pivot from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }
    /// <summary>Size beyond the span of the anchors (the size itself when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }
    /// <summary>The point, as fractions of the rectangle, that position, scale and rotation refer to.</summary>
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>The rectangle in its own space (origin at the pivot), as of the last UI pass.</summary>
    public Rect Rect => rect;
    /// <summary>Map from the rectangle's own space to screen pixels (y up), as of the last UI pass.</summary>
    public Matrix3x2 LocalToScreen => localToScreen;
    /// <summary>Screen rectangle (bounds after scale and rotation) in pixels, y up, as of the last UI pass.</summary>
    public Rect ScreenRect => RectLayoutMath.Bounds(rect, localToScreen);

    /// <summary>Sets the anchors and pivot to one point and the size delta to <paramref name="size"/>.</summary>
    public RectTransform SetFixed(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivotAt ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent with insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Sets the size along one axis (0 x, 1 y), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var s = sizeDelta;
        var parentSize = ParentRect().Size;
        float span = axis == 0 ? (anchorMax.X - anchorMin.X) * parentSize.X : (anchorMax.Y - anchorMin.Y) * parentSize.Y;
        if (axis == 0) s.X = size - span;
        else s.Y = size - span;
        SizeDelta = s;
    }

    /// <summary>The parent node's rectangle (own space), or an empty one at the root.</summary>
    internal Rect ParentRect() => ParentRectTransform()?.rect ?? default;

    /// <summary>The rectangle transform of the parent object, if it has one.</summary>
    public RectTransform? ParentRectTransform() => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Places this node in a parent rectangle and map (called by the UI pass, top-down).</summary>
    internal void Place(Rect parentRect, in Matrix3x2 parentToScreen)
    {
        var (size, pivotPos) = RectLayoutMath.Place(parentRect, anchorMin, anchorMax, anchoredPosition, sizeDelta, pivot);
        rect = RectLayoutMath.LocalRect(size, pivot);
        var t = Transform;
        var s = t.LocalScale;
        // Almost every node is unrotated or turned about z only: skip the full Euler conversion (three inverse
        // trigonometric calls) for those.
        var q = t.LocalRotation;
        float rot = q.X == 0 && q.Y == 0 && q.Z == 0 ? 0f : RotationZ(t, q);
        localToScreen = RectLayoutMath.LocalToParent(pivotPos, new Vector2(s.X, s.Y), rot) * parentToScreen;
    }

    // Out of line: the UI walk inlines the placement of every child, and the unrotated case needs none of this.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static float RotationZ(Transform t, Quaternion q) =>
        q.X == 0 && q.Y == 0 ? 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI) : t.LocalEulerAngles.Z;

    /// <summary>Places this node as the root of a canvas covering the screen.</summary>
    internal void PlaceAsRoot(Vector2 screenSize, float scaleFactor)
    {
        anchorMin = anchorMax = Vector2.Zero;
        pivot = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        sizeDelta = screenSize / scaleFactor;
        rect = new Rect(0, 0, sizeDelta.X, sizeDelta.Y);
        localToScreen = Matrix3x2.CreateScale(scaleFactor);
    }

    // Layout groups write the same values every pass: only a real change tells the UI pass to look again.
    private void Set(ref Vector2 field, Vector2 value, [System.Runtime.CompilerServices.CallerMemberName] string what = "")
    {
        value = Finite(value, what);
        if (field == value)
            return;
        field = value;
        if (GameObjectOrNull is { } go)
            go.Host.UiTreeVersion++;
    }

    private Vector2 Finite(Vector2 v, [System.Runtime.CompilerServices.CallerMemberName] string what = "")
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
            throw new ArgumentException($"{what} of {Name} must be finite, got {v}");
        return v;
    }
}
