/*
 * Shared measuring and placing for rows and columns, where isVertical says which axis children are
 * stacked along. CalcAlongAxis turns the children's sizes into group totals, and
 * SetChildrenAlongAxis reads those stored totals back to share out spare room, so measuring an
 * axis must precede placing it. Both walk RectChildren, which the horizontal input pass fills.
 */
namespace Scalo.Engine.UI;

/// <summary>Places children in a row or a column with spacing; optionally sizes them to fill.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>Gap between neighbours.</summary>
    public float Spacing { get; set; }
    /// <summary>Whether the group sets its children's widths.</summary>
    public bool ChildControlWidth { get; set; } = true;
    /// <summary>Whether the group sets its children's heights.</summary>
    public bool ChildControlHeight { get; set; } = true;
    /// <summary>Whether children share the spare width.</summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    /// <summary>Whether children share the spare height.</summary>
    public bool ChildForceExpandHeight { get; set; } = true;
    /// <summary>Place the last child first.</summary>
    public bool ReverseArrangement { get; set; }

    /// <summary>Reports the sizes along an axis, the main one when <paramref name="isVertical"/> matches it.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        // True for x in a row and y in a column; the other axis is the cross axis.
        bool main = (axis == 1) == isVertical;
        // Totals include padding from the start, so a group without children reports just its
        // padding.
        float min = padding, pref = padding, flex = 0;
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float cMin = control ? LayoutUtility.GetMinSize(c, axis) : Size(c, axis);
            float cPref = control ? Math.Max(cMin, LayoutUtility.GetPreferredSize(c, axis)) : Size(c, axis);
            float cFlex = control ? LayoutUtility.GetFlexibleSize(c, axis) : 0;
            // Placement repeats this minimum of 1; the two must agree or the shares won't add up
            // to the spare room.
            if (expand) cFlex = Math.Max(cFlex, 1);
            if (main)
            {
                min += cMin + (i > 0 ? Spacing : 0);
                pref += cPref + (i > 0 ? Spacing : 0);
                flex += cFlex;
            }
            else
            {
                // Across the stack the largest child decides, so padding is added to each
                // candidate before comparing.
                min = Math.Max(min, cMin + padding);
                pref = Math.Max(pref, cPref + padding);
                flex = Math.Max(flex, cFlex);
            }
        }
        SetLayoutInputForAxis(min, pref, flex, axis);
    }

    /// <summary>
    /// SetChildAlongAxis joins the anchors and writes the size into SizeDelta, so an uncontrolled
    /// child reads back the same size on the next pass.
    /// </summary>
    private static float Size(RectTransform c, int axis) => axis == 0 ? c.SizeDelta.X + 0 : c.SizeDelta.Y;

    /// <summary>Places the children along an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var r = RectTransform.Rect;
        float size = axis == 0 ? r.Width : r.Height;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float align = GetAlignmentOnAxis(axis);
        bool main = (axis == 1) == isVertical;
        var children = RectChildren;
        float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);

        if (!main)
        {
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i];
                float min = LayoutUtility.GetMinSize(c, axis);
                float pref = Math.Max(min, LayoutUtility.GetPreferredSize(c, axis));
                float flex = LayoutUtility.GetFlexibleSize(c, axis);
                // With 100 inside, min 20 and preferred 60, an expanding child gets 100 and any
                // other 60. The upper bound is never below min, which Math.Clamp requires.
                float childSize = control ? Math.Clamp(innerSize, min, (expand || flex > 0) ? Math.Max(innerSize, pref) : pref) : Size(c, axis);
                if (control && !(expand || flex > 0)) childSize = Math.Min(pref, Math.Max(innerSize, min));
                float start = (axis == 0 ? Padding.Left : Padding.Top) + (innerSize - childSize) * align;
                if (control) SetChildAlongAxis(c, axis, start, childSize);
                else SetChildAlongAxis(c, axis, start, Size(c, axis));
            }
            return;
        }

        float totalPref = GetTotalPreferredSize(axis);
        float totalFlex = GetTotalFlexibleSize(axis);
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float spare = size - totalPref;
        // GetStartOffset adds the leading padding itself, so padding is taken out of the total
        // here. Alignment matters only when children won't be stretched.
        if (totalFlex <= 0 || !control) pos = GetStartOffset(axis, totalPref - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
        // Negative spare gives 0, so children keep their preferred sizes and overflow instead of
        // shrinking to their minimum.
        float perFlex = totalFlex > 0 && spare > 0 ? spare / totalFlex : 0;
        for (int k = 0; k < children.Count; k++)
        {
            // Reversing changes only the order of placement; positions still advance from the left
            // or top.
            var c = children[ReverseArrangement ? children.Count - 1 - k : k];
            float childSize;
            if (control)
            {
                float min = LayoutUtility.GetMinSize(c, axis);
                float pref = Math.Max(min, LayoutUtility.GetPreferredSize(c, axis));
                float flex = LayoutUtility.GetFlexibleSize(c, axis);
                if (expand) flex = Math.Max(flex, 1);
                // Width 300, no padding, spacing 10 and two expanding children preferring 100:
                // total 210, spare 90, 45 per share, so each is 145 wide, at 0 and 155.
                childSize = pref + flex * perFlex;
            }
            else childSize = Size(c, axis);
            SetChildAlongAxis(c, axis, pos, childSize);
            pos += childSize + Spacing;
        }
    }
}
