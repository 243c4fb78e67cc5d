namespace Corvenet.Views;

/// <summary>
/// The payload of one raise on a <see cref="CvnEventsChannel"/>: one value of any type, or none. Every listener of a
/// raise receives the same message object.
/// </summary>
public sealed class EventMessage
{
    private readonly object? _data;

    /// <summary>A message without a payload of its own: it holds a placeholder, so <see cref="HasData"/> is true.</summary>
    public EventMessage()
    {
        _data = new object();
    }

    /// <summary>A message holding <paramref name="data"/> unchanged (none stays none).</summary>
    public EventMessage(object? data)
    {
        _data = data;
    }

    /// <summary>A new message without a payload, on every call.</summary>
    public static EventMessage Empty => new();

    /// <summary>Whether the message holds a value (true for <see cref="Empty"/>).</summary>
    public bool HasData => _data != null;

    /// <summary>
    /// The payload as a <typeparamref name="T"/>. For an object type, none gives null and another type fails with
    /// <see cref="InvalidCastException"/>. For a number or flag the payload must be exactly that type: none fails with
    /// <see cref="NullReferenceException"/>, another type with <see cref="InvalidCastException"/> (no conversions).
    /// </summary>
    public T? As<T>() => (T?)_data;

    /// <summary>The payload as a 32-bit integer (exactly an <see cref="int"/>).</summary>
    public int AsInt() => (int)_data!;

    /// <summary>The payload as a flag (exactly a <see cref="bool"/>).</summary>
    public bool AsBool() => (bool)_data!;
}
