using Scalo.Engine;
using Scalo.Engine.UI;

namespace Zendri.Framework.UI;

/// <summary>
/// Base of the settings toggles: at creation it takes the object's toggle control and hooks its overridable
/// <see cref="OnValueChanged"/> to the toggle's changes. Main thread.
/// </summary>
public abstract class ToggleButton : Component
{
    /// <summary>The toggle control.</summary>
    public Toggle? toggle;

    private Action<bool>? changed;

    /// <inheritdoc />
    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        changed = OnValueChanged;
        toggle?.OnValueChanged.AddListener(changed);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (changed is not null)
            toggle?.OnValueChanged.RemoveListener(changed);
    }

    /// <summary>Sets the toggle (which raises <see cref="OnValueChanged"/> when it changes).</summary>
    public void SetToggle(bool value)
    {
        if (toggle is not null)
            toggle.IsOn = value;
    }

    /// <summary>The toggle changed to <paramref name="val"/>.</summary>
    protected abstract void OnValueChanged(bool val);
}
