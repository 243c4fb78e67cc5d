using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// A form: <see cref="Validate"/> asks every field under it (collected once, on the form's object and its active
/// descendants in hierarchy order), without stopping at the first failure so every failing field logs and turns red,
/// then raises <see cref="OnFormValidEvent"/> when all passed (also when there are none), else
/// <see cref="OnFormInvalidEvent"/>. The form shows no text and never changes a field. Main thread.
/// </summary>
public class ValidationFormComponent : Component
{
    /// <summary>Raised when every field passed; the form's action is bound here.</summary>
    public UiEvent OnFormValidEvent { get; } = new();

    /// <summary>Raised when at least one field failed.</summary>
    public UiEvent OnFormInvalidEvent { get; } = new();

    /// <summary>The form's fields; collected when unset or empty, then kept.</summary>
    public IValidatableComponent[]? validatableList;

    /// <inheritdoc />
    protected override void Awake() => UpdateValidatables();

    /// <summary>Collects the fields when the list is unset or empty.</summary>
    public void UpdateValidatables()
    {
        if (validatableList is { Length: > 0 })
            return;
        var found = new List<IValidatableComponent>();
        Collect(GameObject, found);
        validatableList = found.ToArray();
    }

    private static void Collect(GameObject go, List<IValidatableComponent> into)
    {
        foreach (var c in go.Components)
            if (c is IValidatableComponent field)
                into.Add(field);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveSelf)
                Collect(child, into);
        }
    }

    /// <summary>Checks every field and raises one of the two callback lists.</summary>
    public void Validate()
    {
        UpdateValidatables();
        int valid = 0;
        foreach (var field in validatableList!)
            if (field.IsValid())
                valid++;
        if (valid == validatableList.Length)
            OnFormValidEvent.Invoke();
        else
            OnFormInvalidEvent.Invoke();
    }
}
