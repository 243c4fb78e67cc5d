namespace Scalo.Engine.UI;

/// <summary>The sizes a layout reads from a child: its layout element, layout group or text, else its rectangle.</summary>
public static class LayoutUtility
{
    /// <summary>Smallest size along an axis (0 x, 1 y).</summary>
    public static float GetMinSize(RectTransform rt, int axis)
    {
        var e = Element(rt);
        float v = e is null ? -1 : axis == 0 ? e.MinWidth : e.MinHeight;
        if (v >= 0) return v;
        var g = Group(rt);
        return g is not null ? g.GetTotalMinSize(axis) : 0;
    }

    /// <summary>Wanted size along an axis.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var e = Element(rt);
        float v = e is null ? -1 : axis == 0 ? e.PreferredWidth : e.PreferredHeight;
        if (v >= 0) return v;
        var g = Group(rt);
        if (g is not null) return Math.Max(g.GetTotalMinSize(axis), g.GetTotalPreferredSize(axis));
        var text = rt.GameObject.GetComponent<Text>();
        if (text is not null && text.Enabled) return axis == 0 ? text.PreferredWidth : text.PreferredHeight;
        return Math.Max(GetMinSize(rt, axis), axis == 0 ? rt.Rect.Width : rt.Rect.Height);
    }

    /// <summary>Share of spare room along an axis.</summary>
    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var e = Element(rt);
        float v = e is null ? -1 : axis == 0 ? e.FlexibleWidth : e.FlexibleHeight;
        if (v >= 0) return v;
        var g = Group(rt);
        return g is not null ? g.GetTotalFlexibleSize(axis) : 0;
    }

    /// <summary>Whether a layout group should leave the child alone.</summary>
    public static bool Ignores(RectTransform rt)
    {
        var e = Element(rt);
        return e is not null && e.IgnoreLayout;
    }

    private static LayoutElement? Element(RectTransform rt)
    {
        var e = rt.GameObject.GetComponent<LayoutElement>();
        return e is not null && e.Enabled ? e : null;
    }

    private static LayoutGroup? Group(RectTransform rt)
    {
        var g = rt.GameObject.GetComponent<LayoutGroup>();
        if (g is null || !g.Enabled) return null;
        g.CalculateFor(rt);
        return g;
    }
}
