using System.Numerics;

namespace Scalo.Engine.UI;

/// <summary>
/// A scrolling view: its content (taller or wider than the viewport) moves with the wheel and with dragging, kept
/// within its bounds. Put a <see cref="Mask"/> on the viewport to clip what lies outside.
/// </summary>
public sealed class ScrollRect : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The moving rectangle (anchored at the viewport's top for vertical lists).</summary>
    public RectTransform? Content { get; set; }
    /// <summary>The visible window (this object's rectangle when unset).</summary>
    public RectTransform? Viewport { get; set; }
    /// <summary>Whether the content scrolls sideways.</summary>
    public bool Horizontal { get; set; } = true;
    /// <summary>Whether the content scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;
    /// <summary>Raised with the normalized position after every move.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform View => Viewport ?? GameObject.GetComponent<RectTransform>()!;

    /// <summary>
    /// Scroll position, 0..1 per axis: x 0 shows the left edge; y 1 shows the top of the content, 0 the bottom.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (hidden, offset) = Measure();
            float x = hidden.X > 0 ? Math.Clamp(-offset.X / hidden.X, 0, 1) : 0;
            float y = hidden.Y > 0 ? Math.Clamp(1 - offset.Y / hidden.Y, 0, 1) : 1;
            return new Vector2(x, y);
        }
        set
        {
            var (hidden, offset) = Measure();
            var target = new Vector2(-Math.Clamp(value.X, 0, 1) * hidden.X, (1 - Math.Clamp(value.Y, 0, 1)) * hidden.Y);
            MoveBy(target - offset);
        }
    }

    /// <summary>The vertical position alone (1 top, 0 bottom).</summary>
    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    // How much of the content lies outside the view (per axis, >= 0), and how far the content has moved
    // from its rest position (x: left edges aligned, y: top edges aligned), both in canvas units.
    private (Vector2 Hidden, Vector2 Offset) Measure()
    {
        if (Content is null) return (Vector2.Zero, Vector2.Zero);
        var view = ViewBoundsInContentParent();
        var c = ContentBounds();
        var hidden = new Vector2(Math.Max(0, c.Width - view.Width), Math.Max(0, c.Height - view.Height));
        var offset = new Vector2(c.X - view.X, c.YMax - view.YMax);
        return (hidden, offset);
    }

    private Rect ContentBounds()
    {
        var c = Content!;
        var pos = c.AnchoredPosition;
        var parent = c.ParentRect();
        var (size, pivotPos) = RectLayoutMath.Place(parent, c.AnchorMin, c.AnchorMax, pos, c.SizeDelta, c.Pivot);
        var local = RectLayoutMath.LocalRect(size, c.Pivot);
        return new Rect(pivotPos.X + local.X, pivotPos.Y + local.Y, local.Width, local.Height);
    }

    private Rect ViewBoundsInContentParent()
    {
        var parent = Content!.ParentRectTransform();
        var view = View;
        if (parent is null || ReferenceEquals(parent, view)) return view.Rect;
        if (!Matrix3x2.Invert(parent.LocalToScreen, out var toParent)) return view.Rect;
        var screen = view.ScreenRect;
        var a = Vector2.Transform(screen.Min, toParent);
        var b = Vector2.Transform(screen.Max, toParent);
        return Rect.MinMaxRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    /// <summary>Moves the content by a delta in canvas units, kept within its bounds.</summary>
    public void MoveBy(Vector2 delta)
    {
        if (Content is null) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var (hidden, offset) = Measure();
        var next = offset + delta;
        next.X = Math.Clamp(next.X, -hidden.X, 0);
        next.Y = Math.Clamp(next.Y, 0, hidden.Y);
        var move = next - offset;
        if (move == Vector2.Zero) return;
        Content.AnchoredPosition += move;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <inheritdoc />
    public void OnScroll(PointerEventData e)
    {
        // Wheel turned away from the user (positive) shows what lies above: the content moves down.
        var d = e.ScrollDelta;
        var delta = new Vector2(-d.X, -d.Y) * ScrollSensitivity;
        if (!Vertical && Horizontal) delta = new Vector2(-d.Y * ScrollSensitivity, 0);
        MoveBy(delta);
        e.Used = true;
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData e) { }

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        float scale = Content is null ? 1 : Math.Max(1e-6f, CanvasScale());
        MoveBy(e.Delta / scale);
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData e) { }

    private float CanvasScale()
    {
        var m = Content!.ParentRectTransform()?.LocalToScreen ?? Matrix3x2.Identity;
        return new Vector2(m.M11, m.M12).Length();
    }
}
