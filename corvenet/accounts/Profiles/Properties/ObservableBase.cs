using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// Base of every observable property. A property keeps no dirty flag: "dirty" is the notification alone, and the
/// profile that owns the property keeps the set of changed properties.
/// </summary>
/// <remarks>
/// Subscribing is safe from any thread. The value itself is not guarded: a property is changed by whichever thread
/// handles its profile, and listeners run on that thread before the change returns.
/// </remarks>
public abstract class ObservableBase<T> : IObservableProperty<T>, IEquatable<IObservableProperty<T>>
{
    /// <summary>The current value.</summary>
    protected T _value;

    private ObservablePropertyDelegate[] _dirtyListeners = Array.Empty<ObservablePropertyDelegate>();

    /// <summary>Stores the default value without raising anything.</summary>
    protected ObservableBase(ushort key, T defaultValue)
    {
        Key = key;
        _value = defaultValue;
    }

    /// <inheritdoc />
    public virtual ushort Key { get; }

    /// <inheritdoc />
    public virtual event ObservablePropertyDelegate OnDirtyEvent
    {
        add => Listeners.Add(ref _dirtyListeners, value);
        remove => Listeners.Remove(ref _dirtyListeners, value);
    }

    /// <summary>
    /// The current value. Writing stores the value and marks the property dirty; kinds that compare values
    /// (numbers, texts) override this to skip writes that change nothing.
    /// </summary>
    public virtual T Value
    {
        get => _value;
        set
        {
            _value = value;
            MarkAsDirty();
        }
    }

    /// <summary>
    /// Stores <paramref name="value"/> and marks the property dirty, unless it equals the current value (ordinal
    /// for texts): the setter of the kinds that skip writes that change nothing.
    /// </summary>
    protected void SetIfChanged(T value)
    {
        if (EqualityComparer<T>.Default.Equals(_value, value))
            return;
        _value = value;
        MarkAsDirty();
    }

    /// <summary>
    /// Raises <see cref="OnDirtyEvent"/> with this property, listeners in subscription order. A listener that
    /// throws is logged and the others are still called.
    /// </summary>
    public virtual void MarkAsDirty()
    {
        var listeners = Volatile.Read(ref _dirtyListeners);
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](this);
            }
            catch (Exception error)
            {
                Listeners.Report(error, nameof(OnDirtyEvent));
            }
        }
    }

    /// <inheritdoc />
    public abstract byte[] ToBytes();

    /// <inheritdoc />
    public abstract void FromBytes(byte[] data);

    /// <inheritdoc />
    public abstract string Serialize();

    /// <inheritdoc />
    public abstract CvnJson ToJson();

    /// <inheritdoc />
    public abstract void FromJson(CvnJson json);

    /// <inheritdoc />
    public abstract void FromJson(string json);

    /// <summary>
    /// The full form (<see cref="ToBytes"/>): a single value travels whole. Kinds that record changes one by one
    /// (lists, dictionaries) override the three update members together.
    /// </summary>
    public virtual byte[] GetUpdates() => ToBytes();

    /// <summary>Reads a full form (<see cref="FromBytes"/>).</summary>
    public virtual void ApplyUpdates(byte[] data) => FromBytes(data);

    /// <summary>Nothing to forget for a single value: its update is always the whole of it.</summary>
    public virtual void ClearUpdates()
    {
    }

    /// <inheritdoc />
    public virtual TKind? As<TKind>() where TKind : class => this as TKind;

    /// <summary>True when <paramref name="other"/> has the same key; values are not compared.</summary>
    public virtual bool Equals(IObservableProperty<T>? other) => other != null && other.Key == Key;

    /// <summary>The text form (<see cref="Serialize"/>).</summary>
    public override string ToString() => Serialize();
}
