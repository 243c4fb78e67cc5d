namespace Scalo.Engine.UI;

/// <summary>
/// Base of the controls (button, toggle, slider, input field, drop-down): the interactable flag, the colour tint
/// of its target graphic by state, and the rule that a control ignores the pointer when it or any canvas group
/// above it is not interactable.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool hovered, pressed;
    private RectTransform? rect;
    private long tintedFrame = -1;
    private bool lateResting;

    /// <summary>Whether the control reacts (its own flag; see <see cref="IsInteractable"/> for the groups too).</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted by state (the control's background, usually).</summary>
    public Graphic? TargetGraphic { get; set; }
    /// <summary>Tint at rest.</summary>
    public Color NormalColor { get; set; } = Color.White;
    /// <summary>Tint under the pointer.</summary>
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    /// <summary>Tint while pressed.</summary>
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    /// <summary>Tint while selected.</summary>
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    /// <summary>Tint while not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether this control is the selected one of its UI.</summary>
    public bool IsSelected => ReferenceEquals(UiSystem.For(Host).Selected, this);

    /// <inheritdoc />
    protected override void Awake()
    {
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
        rect = GameObject.GetComponent<RectTransform>();
    }

    /// <summary>True when the control and every canvas group above it (up to one ignoring its parents) are interactable.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (TargetGraphic is null) return;
        // Not placed by this frame's UI pass: the control lies in a hidden subtree, where no tint shows (the walk
        // up its parents is most of a control's frame). The pass that places it again catches the tint up.
        // It leaves the late pass until then, so forty hidden dialogs cost the frame nothing.
        if (rect is not null && rect.placedFrame != Host.Time.FrameCount)
        {
            lateResting = true;
            Host.PauseLate(this);
            return;
        }
        ApplyTint();
    }

    // Called by the UI pass for each control it places: a control skipped while hidden gets its tint before it draws
    // and its late step back.
    internal void CatchUpTint(long frame)
    {
        if (lateResting)
        {
            lateResting = false;
            Host.ResumeLate(this);
        }
        if (tintedFrame < frame - 1 && TargetGraphic is not null)
            ApplyTint();
    }

    private void ApplyTint()
    {
        tintedFrame = Host.Time.FrameCount;
        TargetGraphic!.Tint = !IsInteractable() ? DisabledColor
            : pressed ? PressedColor
            : hovered ? HighlightedColor
            : IsSelected ? SelectedColor
            : NormalColor;
    }

    /// <summary>Called when the control becomes the selected one.</summary>
    protected internal virtual void OnSelected() { }
    /// <summary>Called when another control (or nothing) becomes selected.</summary>
    protected internal virtual void OnDeselected() { }

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEventData e) => hovered = true;
    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEventData e) => hovered = false;
    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData e) => pressed = IsInteractable();
    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData e) => pressed = false;

    /// <inheritdoc />
    protected override void OnDisable()
    {
        hovered = pressed = false;
        if (IsSelected) UiSystem.For(Host).Select(null);
    }
}
