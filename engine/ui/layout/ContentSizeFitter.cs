namespace Scalo.Engine.UI;

/// <summary>What a <see cref="ContentSizeFitter"/> sizes an axis to.</summary>
public enum FitMode
{
    /// <summary>Leave the size alone.</summary>
    Unconstrained,
    /// <summary>The content's smallest size.</summary>
    MinSize,
    /// <summary>The content's wanted size.</summary>
    PreferredSize,
}

/// <summary>Sizes its rectangle to its content (its layout group or text): the content of a scroll list grows with its rows.</summary>
public sealed class ContentSizeFitter : Component
{
    /// <summary>Width rule.</summary>
    public FitMode HorizontalFit { get; set; }
    /// <summary>Height rule.</summary>
    public FitMode VerticalFit { get; set; }

    internal void Fit(RectTransform rt)
    {
        if (HorizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(0, HorizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 0) : LayoutUtility.GetPreferredSize(rt, 0));
        if (VerticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(1, VerticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 1) : LayoutUtility.GetPreferredSize(rt, 1));
    }
}
