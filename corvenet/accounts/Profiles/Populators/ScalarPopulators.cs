using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>Makes an <see cref="ObservableBool"/>.</summary>
public class ObservableBoolPopulator : ObservableBasePopulator<bool>
{
    /// <inheritdoc />
    public override IObservableProperty Populate() => new ObservableBool(key.ToUint16Hash(), defaultValue);
}

/// <summary>Makes an <see cref="ObservableInt"/>.</summary>
public class ObservableIntPopulator : ObservableBasePopulator<int>
{
    /// <inheritdoc />
    public override IObservableProperty Populate() => new ObservableInt(key.ToUint16Hash(), defaultValue);
}

/// <summary>Makes an <see cref="ObservableLong"/>.</summary>
public class ObservableLongPopulator : ObservableBasePopulator<long>
{
    /// <inheritdoc />
    public override IObservableProperty Populate() => new ObservableLong(key.ToUint16Hash(), defaultValue);
}

/// <summary>Makes an <see cref="ObservableString"/>; a default never set gives a null text.</summary>
public class ObservableStringPopulator : ObservableBasePopulator<string?>
{
    /// <inheritdoc />
    public override IObservableProperty Populate() => new ObservableString(key.ToUint16Hash(), defaultValue);
}
