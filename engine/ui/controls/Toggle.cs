namespace Scalo.Engine.UI;

/// <summary>An on/off control: a click flips it (or, in a group, switches it on and the others off).</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>The graphic shown while on (the check mark); hidden while off.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Raised with the new state on every change.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The state; setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The group that keeps at most one toggle on.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn) group?.NotifyOn(this);
        }
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) { ShowGraphic(); return; }
        if (!value && group is not null && !group.AllowSwitchOff && group.IsOnlyOn(this) && notify && !group.switching) return;
        isOn = value;
        ShowGraphic();
        if (isOn) group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void ShowGraphic()
    {
        if (Graphic is not null) Graphic.Enabled = isOn;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsInteractable()) return;
        IsOn = !isOn;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => group?.Unregister(this);
}
