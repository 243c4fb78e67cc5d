using System.Collections;
using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// A list property. Every change made through <see cref="this[int]"/>, <see cref="Add"/> and
/// <see cref="RemoveAt"/> is recorded as an update record; the update form carries the records oldest first, and
/// a receiver replays them with per-element events. Full form: an int32 count, then each element written by
/// <see cref="WriteValue"/>. Update form: an int32 count of records, then per record the operation byte, the
/// int32 index and, except for removals, the value.
/// </summary>
/// <remarks>
/// Changes of one list, and the reading and clearing of its records, happen on one thread at a time (the thread
/// that owns the profile's updates, or under the profile's <see cref="ObservableProfile.SyncRoot"/>). Changing the
/// container that <see cref="ObservableBase{T}.Value"/> gives records nothing and raises no element event.
/// </remarks>
public abstract class ObservableBaseList<T> : ObservableBase<List<T>>, IEnumerable<T>
{
    private readonly Queue<ListUpdateEntry<T>> _updates = new();
    private ObservableListSetEventDelegate<T>[] _setListeners = Array.Empty<ObservableListSetEventDelegate<T>>();
    private ObservableListAddEventDelegate<T>[] _addListeners = Array.Empty<ObservableListAddEventDelegate<T>>();
    private ObservableListInsertEventDelegate<T>[] _insertListeners = Array.Empty<ObservableListInsertEventDelegate<T>>();
    private ObservableListRemoveEventDelegate<T>[] _removeListeners = Array.Empty<ObservableListRemoveEventDelegate<T>>();

    /// <summary>An empty list.</summary>
    protected ObservableBaseList(ushort key) : this(key, null)
    {
    }

    /// <summary>Adopts <paramref name="defaultValues"/> as the list (no copy), or starts empty.</summary>
    protected ObservableBaseList(ushort key, List<T>? defaultValues) : base(key, defaultValues ?? new List<T>())
    {
    }

    /// <summary>An element was replaced (old, new).</summary>
    public event ObservableListSetEventDelegate<T> OnSetEvent
    {
        add => Listeners.Add(ref _setListeners, value);
        remove => Listeners.Remove(ref _setListeners, value);
    }

    /// <summary>An element was appended.</summary>
    public event ObservableListAddEventDelegate<T> OnAddEvent
    {
        add => Listeners.Add(ref _addListeners, value);
        remove => Listeners.Remove(ref _addListeners, value);
    }

    /// <summary>An element was inserted (only by replayed records).</summary>
    public event ObservableListInsertEventDelegate<T> OnInsertEvent
    {
        add => Listeners.Add(ref _insertListeners, value);
        remove => Listeners.Remove(ref _insertListeners, value);
    }

    /// <summary>An element was removed.</summary>
    public event ObservableListRemoveEventDelegate<T> OnRemoveEvent
    {
        add => Listeners.Add(ref _removeListeners, value);
        remove => Listeners.Remove(ref _removeListeners, value);
    }

    /// <summary>Number of elements.</summary>
    public int Count => _value.Count;

    /// <summary>
    /// The element at <paramref name="index"/>. Storing an absent (null) value removes the element instead; storing
    /// any other value records a set, also when it is the element already there (in-place changes rely on that).
    /// </summary>
    public T this[int index]
    {
        get => _value[index];
        set
        {
            if (value is null)
            {
                RemoveAt(index);
                return;
            }

            var old = _value[index];
            _value[index] = value;
            _updates.Enqueue(new ListUpdateEntry<T>(ObservableListOperation.Set, index, value));
            RaiseSet(old, value);
            MarkAsDirty();
        }
    }

    /// <summary>Appends the value, recorded as a set at the new last index.</summary>
    public void Add(T value)
    {
        _value.Add(value);
        _updates.Enqueue(new ListUpdateEntry<T>(ObservableListOperation.Set, _value.Count - 1, value));
        RaiseAdd(value);
        MarkAsDirty();
    }

    /// <summary>
    /// Removes the element at <paramref name="index"/>; an index at or past the end does nothing at all, a negative
    /// one fails.
    /// </summary>
    public void RemoveAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= _value.Count)
            return;
        var removed = _value[index];
        _value.RemoveAt(index);
        _updates.Enqueue(new ListUpdateEntry<T>(ObservableListOperation.Remove, index, default!));
        RaiseRemove(removed);
        MarkAsDirty();
    }

    /// <summary>The elements in order; changing the list during an iteration makes it fail.</summary>
    public List<T>.Enumerator GetEnumerator() => _value.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _value.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _value.GetEnumerator();

    /// <summary>Writes one element.</summary>
    protected abstract void WriteValue(T value, EndianBinaryWriter writer);

    /// <summary>Reads one element.</summary>
    protected abstract T ReadValue(EndianBinaryReader reader);

    /// <summary>Writes an index of the update form (int32).</summary>
    protected void WriteIndex(int index, EndianBinaryWriter writer) => writer.Write(index);

    /// <summary>Reads an index of the update form (int32).</summary>
    protected int ReadIndex(EndianBinaryReader reader) => reader.ReadInt32();

    /// <inheritdoc />
    public override byte[] ToBytes()
    {
        var writer = PacketWriterPool.Rent();
        try
        {
            writer.Write(_value.Count);
            for (var i = 0; i < _value.Count; i++)
                WriteValue(_value[i], writer);
        }
        catch
        {
            PacketWriterPool.Return(writer);
            throw;
        }
        return PacketWriterPool.ToArrayAndReturn(writer);
    }

    /// <summary>
    /// Merges by position: element i of the data replaces element i (a set event) or is appended (an add event);
    /// elements past the data's count are kept, so the list never shrinks. Marks the property dirty once, also for
    /// a count of 0. Records nothing.
    /// </summary>
    public override void FromBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(data, false));
        var count = reader.ReadInt32();
        for (var i = 0; i < count; i++)
        {
            var value = ReadValue(reader);
            if (i < _value.Count)
            {
                var old = _value[i];
                _value[i] = value;
                RaiseSet(old, value);
            }
            else
            {
                _value.Add(value);
                RaiseAdd(value);
            }
        }
        MarkAsDirty();
    }

    /// <summary>The records queued since the last <see cref="ClearUpdates"/>; the queue is left as it is.</summary>
    public override byte[] GetUpdates()
    {
        var writer = PacketWriterPool.Rent();
        try
        {
            writer.Write(_updates.Count);
            foreach (var entry in _updates)
            {
                writer.Write((byte)entry.Operation);
                WriteIndex(entry.Index, writer);
                if (entry.Operation != ObservableListOperation.Remove)
                    WriteValue(entry.Value, writer);
            }
        }
        catch
        {
            PacketWriterPool.Return(writer);
            throw;
        }
        return PacketWriterPool.ToArrayAndReturn(writer);
    }

    /// <summary>
    /// Replays records with their element events, then marks the property dirty once (not for a count below 1).
    /// A set record past the end appends one element. A failing record leaves the ones before it applied.
    /// </summary>
    /// <remarks>
    /// Each applied record is recorded again, as the change it made here (an append as a set at the new last
    /// index), so a profile that relays changes (the master, between a room and the owner's client) passes them
    /// on. Without that, a room's list changes would reach the master and stop there.
    /// </remarks>
    public override void ApplyUpdates(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(data, false));
        var count = reader.ReadInt32();
        if (count < 1)
            return;
        for (var i = 0; i < count; i++)
        {
            var operation = reader.ReadByte();
            var index = ReadIndex(reader);
            if (operation == (byte)ObservableListOperation.Remove)
            {
                var removed = _value[index];
                _value.RemoveAt(index);
                _updates.Enqueue(new ListUpdateEntry<T>(ObservableListOperation.Remove, index, default!));
                RaiseRemove(removed);
                continue;
            }

            var value = ReadValue(reader);
            if (operation == (byte)ObservableListOperation.Insert)
            {
                _value.Insert(index, value);
                _updates.Enqueue(new ListUpdateEntry<T>(ObservableListOperation.Insert, index, value));
                RaiseInsert(index, value);
            }
            else if (index < _value.Count)
            {
                var old = _value[index];
                _value[index] = value;
                _updates.Enqueue(new ListUpdateEntry<T>(ObservableListOperation.Set, index, value));
                RaiseSet(old, value);
            }
            else
            {
                _value.Add(value);
                _updates.Enqueue(new ListUpdateEntry<T>(ObservableListOperation.Set, _value.Count - 1, value));
                RaiseAdd(value);
            }
        }
        MarkAsDirty();
    }

    /// <summary>Empties the record queue and nothing else.</summary>
    public override void ClearUpdates() => _updates.Clear();

    private void RaiseSet(T old, T value)
    {
        var listeners = Volatile.Read(ref _setListeners);
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](old, value); }
            catch (Exception error) { Listeners.Report(error, nameof(OnSetEvent)); }
        }
    }

    private void RaiseAdd(T value)
    {
        var listeners = Volatile.Read(ref _addListeners);
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](value); }
            catch (Exception error) { Listeners.Report(error, nameof(OnAddEvent)); }
        }
    }

    private void RaiseInsert(int index, T value)
    {
        var listeners = Volatile.Read(ref _insertListeners);
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](index, value); }
            catch (Exception error) { Listeners.Report(error, nameof(OnInsertEvent)); }
        }
    }

    private void RaiseRemove(T value)
    {
        var listeners = Volatile.Read(ref _removeListeners);
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](value); }
            catch (Exception error) { Listeners.Report(error, nameof(OnRemoveEvent)); }
        }
    }
}
