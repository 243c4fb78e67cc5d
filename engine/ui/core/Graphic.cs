namespace Scalo.Engine.UI;

/// <summary>A visible UI element: it has a colour, may catch the pointer, and adds drawing commands each frame.</summary>
public abstract class Graphic : Component
{
    private RectTransform? rectTransform;

    /// <summary>Base colour (tinted by controls, multiplied by the groups' alpha).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer (hit-testing).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint applied on top of <see cref="Color"/> by a control's colour transition.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The element's rectangle transform (added when missing).</summary>
    public RectTransform RectTransform => rectTransform ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <inheritdoc />
    protected override void Awake() => _ = RectTransform;

    /// <summary>Adds the element's drawing commands; <paramref name="alpha"/> is the effective opacity of its groups.</summary>
    protected internal abstract void Populate(UiDrawList list, float alpha);

    /// <summary>The text the element shows, for the UI tree (null for none).</summary>
    public virtual string? VisibleText => null;

    /// <summary>Colour with tint and alpha applied.</summary>
    protected Color FinalColor(float alpha)
    {
        var c = Color * Tint;
        c.A *= alpha;
        return c;
    }
}
