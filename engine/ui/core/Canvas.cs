namespace Scalo.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the screen. Canvases draw in ascending <see cref="SortingOrder"/> (ties: in the
/// order they were enabled); within a canvas, children draw after their parents, siblings in order.
/// </summary>
public sealed class Canvas : Component
{
    private int sortingOrder;
    internal long enableSequence;

    // Whether the canvas is nested, as found at the host's UI tree version nestedAt (parents and components change it).
    internal long nestedAt;
    internal bool nested;

    /// <summary>Draw order among canvases; higher draws on top and receives the pointer first.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set { sortingOrder = value; UiSystem.For(Host).CanvasOrderChanged(); }
    }

    /// <summary>Where it draws (always over the screen).</summary>
    public RenderMode RenderMode { get; set; }

    /// <summary>Pixels per canvas unit, set by a <see cref="CanvasScaler"/> on the same object (1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Whether a canvas further up the tree contains this one (then it draws as part of its parent).</summary>
    public bool IsNested => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is not null;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
    }

    /// <inheritdoc />
    protected override void OnEnable() => UiSystem.For(Host).Register(this);

    /// <inheritdoc />
    protected override void OnDisable() => UiSystem.For(Host).Unregister(this);
}
