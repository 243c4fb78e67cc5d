namespace Scalo.Engine.UI;

/// <summary>A clickable control: a click raises <see cref="OnClick"/> while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on every click that the button accepts.</summary>
    public UiEvent OnClick { get; } = new();

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
