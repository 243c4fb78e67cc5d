namespace Corvenet.Accounts;

/// <summary>
/// Describes one profile property: the profiles module asks each of its populators for a new property when it
/// makes a profile.
/// </summary>
public abstract class ObservableBasePopulator
{
    /// <summary>A new property; each call makes a new one and the populator keeps no reference to it.</summary>
    public abstract IObservableProperty Populate();
}

/// <summary>A populator with the property's name text and its default value.</summary>
public abstract class ObservableBasePopulator<T> : ObservableBasePopulator
{
    /// <summary>The property's name; its 16-bit hash becomes the property's key.</summary>
    public string key = "property";

    /// <summary>The value a new property starts with.</summary>
    public T defaultValue = default!;

    /// <summary>Called when the populator's settings are edited; nothing to check here.</summary>
    public virtual void OnValidate()
    {
    }
}
