using Scalo.Engine;
using Scalo.Engine.UI;

namespace Zendri.Framework.Dialogs;

/// <summary>A tap receiver: calls <see cref="Click"/> unless the control on the same object is there and not interactable. Main thread.</summary>
public abstract class PointerClickBase : Component, IPointerClickHandler
{
    /// <summary>The control on the same object, if any.</summary>
    public Selectable? selectable;

    /// <inheritdoc />
    protected override void Awake() => selectable ??= GetComponent<Selectable>();

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData e)
    {
        if (selectable is not null && IsAlive(selectable) && !selectable.Interactable)
            return;
        Click(e);
    }

    /// <summary>The object was tapped.</summary>
    public abstract void Click(PointerEventData eventData);
}
