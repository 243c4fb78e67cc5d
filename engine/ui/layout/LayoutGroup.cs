using System.Numerics;

namespace Scalo.Engine.UI;

/// <summary>
/// Base of layouts that place their children: it supplies the padding, the child alignment, the group's own
/// rectangle and the list of its layout children (active children with a rectangle, in child order), and runs four
/// passes each time the UI is placed: horizontal input, vertical input, horizontal placement, vertical placement.
/// A custom layout overrides the passes and places children with <see cref="SetChildAlongAxis(RectTransform, int, float, float)"/>.
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<RectTransform> rectChildren = new();
    private readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];
    private RectTransform? rect;

    /// <summary>Room kept free inside the group's edges.</summary>
    public RectOffset Padding { get; set; } = new();
    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The group's own rectangle.</summary>
    protected RectTransform RectTransform => rect ??= GameObject.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"layout group on {Name} needs a RectTransform");

    /// <summary>The children the group places, in child order (filled by the horizontal input pass).</summary>
    public IReadOnlyList<RectTransform> RectChildren => rectChildren;

    /// <summary>Horizontal input pass: collects the layout children (override and call the base to report sizes).</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveInHierarchy) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null || LayoutUtility.Ignores(rt)) continue;
            rectChildren.Add(rt);
        }
        SetLayoutInputForAxis(0, 0, -1, 0);
    }

    /// <summary>Vertical input pass: reports the group's sizes along y.</summary>
    public abstract void CalculateLayoutInputVertical();
    /// <summary>Horizontal placement pass.</summary>
    public abstract void SetLayoutHorizontal();
    /// <summary>Vertical placement pass.</summary>
    public abstract void SetLayoutVertical();

    /// <summary>Reports the group's own smallest, wanted and flexible size along an axis (0 x, 1 y).</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    /// <summary>The group's smallest size along an axis, as last reported.</summary>
    public float GetTotalMinSize(int axis) => totalMin[axis];
    /// <summary>The group's wanted size along an axis, as last reported.</summary>
    public float GetTotalPreferredSize(int axis) => totalPreferred[axis];
    /// <summary>The group's flexible size along an axis, as last reported.</summary>
    public float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    /// <summary>Places a child along an axis at <paramref name="pos"/> from the group's left (x) or top (y) edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        // Children of a layout are anchored at the group's top-left corner; y runs down from the top edge.
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        var p = child.AnchoredPosition;
        var s = child.SizeDelta;
        if (axis == 0)
        {
            min.X = max.X = 0;
            s.X = size;
            p.X = pos + size * child.Pivot.X;
        }
        else
        {
            min.Y = max.Y = 1;
            s.Y = size;
            p.Y = -pos - size * (1 - child.Pivot.Y);
        }
        child.AnchorMin = min;
        child.AnchorMax = max;
        child.SizeDelta = s;
        child.AnchoredPosition = p;
    }

    /// <summary>Places a child along an axis keeping its current size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxis(child, axis, pos, axis == 0 ? child.Rect.Width : child.Rect.Height);

    /// <summary>Offset that aligns content of <paramref name="requiredSpace"/> in the free room along an axis.</summary>
    protected float GetStartOffset(int axis, float requiredSpace)
    {
        var r = RectTransform.Rect;
        float available = axis == 0 ? r.Width - Padding.Horizontal : r.Height - Padding.Vertical;
        float surplus = available - requiredSpace;
        int a = (int)ChildAlignment;
        float fraction = axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * fraction;
    }

    /// <summary>The alignment along an axis as a fraction (0 left/top, 0.5 centre, 1 right/bottom).</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    internal void CalculateFor(RectTransform own)
    {
        rect = own;
        CalculateLayoutInputHorizontal();
        CalculateLayoutInputVertical();
    }

    /// <summary>Runs the four passes (the UI does this each time it places the group).</summary>
    internal void Apply(RectTransform own)
    {
        rect = own;
        CalculateLayoutInputHorizontal();
        CalculateLayoutInputVertical();
        SetLayoutHorizontal();
        SetLayoutVertical();
    }
}
