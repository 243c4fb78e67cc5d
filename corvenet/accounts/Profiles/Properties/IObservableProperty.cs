using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// One profile property under a 16-bit key. It writes and reads itself as a full binary form, an incremental
/// "updates" form, a JSON node and a text, and raises <see cref="OnDirtyEvent"/> after every change.
/// Every number of the binary forms is big-endian.
/// </summary>
public interface IObservableProperty
{
    /// <summary>The 16-bit key (the hash of the property's name).</summary>
    ushort Key { get; }

    /// <summary>Raised with the property after each change, on the thread that made it.</summary>
    event ObservablePropertyDelegate OnDirtyEvent;

    /// <summary>The full binary form of the value.</summary>
    byte[] ToBytes();

    /// <summary>Takes the value from a full binary form and marks the property dirty.</summary>
    void FromBytes(byte[] data);

    /// <summary>The text form of the value.</summary>
    string Serialize();

    /// <summary>The value as a JSON node.</summary>
    CvnJson ToJson();

    /// <summary>Replaces the value from a JSON node; marks nothing dirty.</summary>
    void FromJson(CvnJson json);

    /// <summary>Replaces the value from a text; marks nothing dirty.</summary>
    void FromJson(string json);

    /// <summary>The incremental form of the changes not yet cleared.</summary>
    byte[] GetUpdates();

    /// <summary>Applies an incremental form.</summary>
    void ApplyUpdates(byte[] data);

    /// <summary>Forgets the changes recorded so far.</summary>
    void ClearUpdates();

    /// <summary>This property viewed as <typeparamref name="T"/>, or null when it is not one.</summary>
    T? As<T>() where T : class;
}

/// <summary>An observable property whose value has type <typeparamref name="T"/>.</summary>
public interface IObservableProperty<T> : IObservableProperty
{
}
