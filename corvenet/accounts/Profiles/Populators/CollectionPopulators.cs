using System.Collections.Concurrent;
using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>A populator whose default value is a list of elements.</summary>
public abstract class ObservableBaseListPopulator<T> : ObservableBasePopulator<List<T>>
{
}

/// <summary>A populator whose default value is a map.</summary>
public abstract class ObservableBaseDictionaryPopulator<TKey, TValue> : ObservableBasePopulator<ConcurrentDictionary<TKey, TValue>>
    where TKey : notnull
{
}

/// <summary>Makes an <see cref="ObservableListString"/> holding a copy of the default elements.</summary>
public class ObservableListStringPopulator : ObservableBaseListPopulator<string?>
{
    /// <inheritdoc />
    public override IObservableProperty Populate() =>
        new ObservableListString(key.ToUint16Hash(), defaultValue == null ? new List<string?>() : new List<string?>(defaultValue));
}
