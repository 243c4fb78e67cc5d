namespace Scalo.Engine.UI;

/// <summary>Overrides the sizes a layout group reads for this child (negative: not set), or takes it out of layout.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Leave this child where it is.</summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>Smallest width.</summary>
    public float MinWidth { get; set; } = -1;
    /// <summary>Smallest height.</summary>
    public float MinHeight { get; set; } = -1;
    /// <summary>Wanted width.</summary>
    public float PreferredWidth { get; set; } = -1;
    /// <summary>Wanted height.</summary>
    public float PreferredHeight { get; set; } = -1;
    /// <summary>Share of spare width.</summary>
    public float FlexibleWidth { get; set; } = -1;
    /// <summary>Share of spare height.</summary>
    public float FlexibleHeight { get; set; } = -1;
}
