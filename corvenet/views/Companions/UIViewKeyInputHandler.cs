using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>Toggles the view of its object when a key goes down, and raises its own callback list on each press. Main thread.</summary>
public sealed class UIViewKeyInputHandler : Component
{
    /// <summary>The key that triggers it; none: nothing ever happens.</summary>
    public KeyCode key = KeyCode.None;

    /// <summary>Toggle the view on a press.</summary>
    public bool toggleUIView = true;

    /// <summary>The toggle's instant flag.</summary>
    public bool toggleInstantly;

    /// <summary>The view it toggles (the one on its object, found at creation when unset).</summary>
    public UIView? view;

    /// <summary>Raised on every press of the key.</summary>
    public UiEvent OnInputEvent { get; } = new();

    /// <inheritdoc />
    protected override void Awake() => view ??= GetComponent<UIView>();

    /// <inheritdoc />
    protected override void Update()
    {
        if (key == KeyCode.None || !Input.GetKeyDown(key))
            return;
        if (toggleUIView && view is { IsDestroyed: false })
            view.Toggle(toggleInstantly);
        OnInputEvent.Invoke();
    }
}
