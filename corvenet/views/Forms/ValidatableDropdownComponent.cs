using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// Checks one drop-down: when required, the chosen option's index must be at least <see cref="minRequiredValue"/>
/// (1 makes the first option a placeholder that does not count as a choice). A non-interactable drop-down passes.
/// </summary>
public class ValidatableDropdownComponent : ValidatableBaseComponent
{
    /// <summary>The drop-down to check; at creation the drop-down of the same object when unset.</summary>
    public Dropdown? currentDropdown;

    /// <summary>Lowest chosen index that passes a required check; never negative.</summary>
    public int minRequiredValue;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        currentDropdown ??= GetComponent<Dropdown>();
        ApplySettings();
    }

    /// <summary>The edit step: a negative minimum becomes 0.</summary>
    public override void ApplySettings()
    {
        if (minRequiredValue < 0)
            minRequiredValue = 0;
    }

    /// <inheritdoc />
    public override bool IsValid()
    {
        var dropdown = currentDropdown;
        if (dropdown is not null && !dropdown.IsInteractable())
            return true;
        if (!isRequired || (dropdown?.Value ?? -1) >= minRequiredValue)
            return true;
        return Fail(RequiredMessage);
    }
}
