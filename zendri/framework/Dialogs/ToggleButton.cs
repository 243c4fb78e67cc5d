using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.UI;

namespace Zendri.Framework.Dialogs;

/// <summary>Base of a toggle's behaviour: hooks <see cref="OnValueChanged"/> to the toggle's change. Main thread.</summary>
public abstract class ToggleButton : Component
{
    /// <summary>The toggle on the same object.</summary>
    public Toggle? toggle;

    /// <summary>The toggle's rectangle.</summary>
    public RectTransform? rectTransform;

    /// <summary>Whether the pivot moves to the centre when created.</summary>
    public bool center_pivot = true;

    /// <inheritdoc />
    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        rectTransform ??= GetComponent<RectTransform>();
        toggle?.OnValueChanged.AddListener(OnValueChanged);
        if (center_pivot && rectTransform is not null)
            RectTransformUtils.CenterPivot(rectTransform);
    }

    /// <summary>Sets the toggle (its listeners hear it).</summary>
    public void SetToggle(bool param)
    {
        if (toggle is not null)
            toggle.IsOn = param;
    }

    /// <summary>The toggle changed.</summary>
    protected abstract void OnValueChanged(bool val);
}
