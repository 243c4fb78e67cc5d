using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.UI;

namespace Zendri.Framework.Dialogs;

/// <summary>Base of a button's behaviour: hooks <see cref="OnButtonClick"/> to the button's click. Main thread.</summary>
public abstract class ButtonClickHandler : Component
{
    /// <summary>Whether the pivot moves to the centre when created.</summary>
    public bool center_pivot = true;

    /// <summary>The button on the same object.</summary>
    public Button? button;

    /// <summary>The button's rectangle.</summary>
    public RectTransform? rectTransform;

    /// <inheritdoc />
    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        rectTransform ??= GetComponent<RectTransform>();
        button?.OnClick.AddListener(OnButtonClick);
        if (center_pivot && rectTransform is not null)
            RectTransformUtils.CenterPivot(rectTransform);
    }

    /// <summary>The button was clicked.</summary>
    protected abstract void OnButtonClick();
}
