using System.Collections;
using System.Collections.Concurrent;
using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// A dictionary property over a thread-safe map. Every change made through <see cref="this[TKey]"/>,
/// <see cref="Add"/> and <see cref="Remove"/> is recorded as an update record. Full form: an int32 count, then
/// per entry the key (<see cref="WriteKey"/>) and the value (<see cref="WriteValue"/>). Update form: an int32
/// count of records, then per record the operation byte, the key and, except for removals, the value.
/// </summary>
/// <remarks>
/// Single reads, writes and iteration of the map are safe from any thread; the record queue and the setter's
/// read-then-write are not, so changes of one property happen on one thread at a time (or under the profile's
/// <see cref="ObservableProfile.SyncRoot"/>).
/// </remarks>
public abstract class ObservableBaseDictionary<TKey, TValue> : ObservableBase<ConcurrentDictionary<TKey, TValue>>,
    IEnumerable<KeyValuePair<TKey, TValue>>
    where TKey : notnull
{
    private readonly Queue<DictionaryUpdateEntry<TKey, TValue>> _updates = new();
    private ObservableDictionarySetEventDelegate<TKey, TValue>[] _setListeners = Array.Empty<ObservableDictionarySetEventDelegate<TKey, TValue>>();
    private ObservableDictionaryAddEventDelegate<TKey, TValue>[] _addListeners = Array.Empty<ObservableDictionaryAddEventDelegate<TKey, TValue>>();
    private ObservableDictionaryRemoveEventDelegate<TKey, TValue>[] _removeListeners = Array.Empty<ObservableDictionaryRemoveEventDelegate<TKey, TValue>>();

    /// <summary>An empty map.</summary>
    protected ObservableBaseDictionary(ushort key) : this(key, null)
    {
    }

    /// <summary>Adopts <paramref name="defaultValues"/> as the map (no copy), or starts empty.</summary>
    protected ObservableBaseDictionary(ushort key, ConcurrentDictionary<TKey, TValue>? defaultValues)
        : base(key, defaultValues ?? new ConcurrentDictionary<TKey, TValue>())
    {
    }

    /// <summary>The value of an existing key was replaced (key, old, new).</summary>
    public event ObservableDictionarySetEventDelegate<TKey, TValue> OnSetEvent
    {
        add => Listeners.Add(ref _setListeners, value);
        remove => Listeners.Remove(ref _setListeners, value);
    }

    /// <summary>An entry was added.</summary>
    public event ObservableDictionaryAddEventDelegate<TKey, TValue> OnAddEvent
    {
        add => Listeners.Add(ref _addListeners, value);
        remove => Listeners.Remove(ref _addListeners, value);
    }

    /// <summary>An entry was removed (key, removed value).</summary>
    public event ObservableDictionaryRemoveEventDelegate<TKey, TValue> OnRemoveEvent
    {
        add => Listeners.Add(ref _removeListeners, value);
        remove => Listeners.Remove(ref _removeListeners, value);
    }

    /// <summary>Number of entries.</summary>
    public int Count => _value.Count;

    /// <summary>
    /// The value of <paramref name="key"/>. The setter only replaces: an absent key fails with
    /// <see cref="KeyNotFoundException"/> and nothing is added. Storing the same value again is still recorded.
    /// </summary>
    public TValue this[TKey key]
    {
        get => _value[key];
        set
        {
            var old = _value[key];
            _value[key] = value;
            _updates.Enqueue(new DictionaryUpdateEntry<TKey, TValue>(ObservableListOperation.Set, key, value));
            RaiseSet(key, old, value);
            MarkAsDirty();
        }
    }

    /// <summary>Adds the entry when the key is absent; when it is present nothing at all happens.</summary>
    public void Add(TKey key, TValue item)
    {
        if (!_value.TryAdd(key, item))
            return;
        _updates.Enqueue(new DictionaryUpdateEntry<TKey, TValue>(ObservableListOperation.Set, key, item));
        RaiseAdd(key, item);
        MarkAsDirty();
    }

    /// <summary>Removes the key's entry; false (and nothing done) when it is absent.</summary>
    public bool Remove(TKey key)
    {
        if (!_value.TryRemove(key, out var removed))
            return false;
        _updates.Enqueue(new DictionaryUpdateEntry<TKey, TValue>(ObservableListOperation.Remove, key, default!));
        RaiseRemove(key, removed);
        MarkAsDirty();
        return true;
    }

    /// <summary>Whether the key is present.</summary>
    public bool ContainsKey(TKey key) => _value.ContainsKey(key);

    /// <summary>The entries in the map's order; tolerates changes made meanwhile.</summary>
    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _value.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _value.GetEnumerator();

    /// <summary>Writes one value.</summary>
    protected abstract void WriteValue(TValue value, EndianBinaryWriter writer);

    /// <summary>Reads one value.</summary>
    protected abstract TValue ReadValue(EndianBinaryReader reader);

    /// <summary>Writes one key.</summary>
    protected abstract void WriteKey(TKey key, EndianBinaryWriter writer);

    /// <summary>Reads one key.</summary>
    protected abstract TKey ReadKey(EndianBinaryReader reader);

    /// <summary>
    /// The full form of a snapshot of the map, so the count always matches the entries written even while
    /// another thread changes the map.
    /// </summary>
    public override byte[] ToBytes()
    {
        var entries = _value.ToArray();
        var writer = PacketWriterPool.Rent();
        try
        {
            writer.Write(entries.Length);
            for (var i = 0; i < entries.Length; i++)
            {
                WriteKey(entries[i].Key, writer);
                WriteValue(entries[i].Value, writer);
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
    /// Merges by key: present keys take the data's value (a set event), new keys are added (an add event), keys
    /// the data lacks are kept. Marks the property dirty once, also for a count of 0. Records nothing.
    /// </summary>
    public override void FromBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(data, false));
        var count = reader.ReadInt32();
        for (var i = 0; i < count; i++)
        {
            var key = ReadKey(reader);
            var value = ReadValue(reader);
            Store(key, value);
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
                WriteKey(entry.Key, writer);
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
    /// A removal of an absent key changes nothing.
    /// </summary>
    /// <remarks>
    /// Each record that changed something is recorded again, so a profile that relays changes (the master,
    /// between a room and the owner's client) passes them on.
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
            var key = ReadKey(reader);
            if (operation == (byte)ObservableListOperation.Remove)
            {
                if (_value.TryRemove(key, out var removed))
                {
                    _updates.Enqueue(new DictionaryUpdateEntry<TKey, TValue>(ObservableListOperation.Remove, key, default!));
                    RaiseRemove(key, removed);
                }
                continue;
            }

            var value = ReadValue(reader);
            _updates.Enqueue(new DictionaryUpdateEntry<TKey, TValue>(ObservableListOperation.Set, key, value));
            Store(key, value);
        }
        MarkAsDirty();
    }

    /// <summary>Empties the record queue and nothing else.</summary>
    public override void ClearUpdates() => _updates.Clear();

    private void Store(TKey key, TValue value)
    {
        if (_value.TryGetValue(key, out var old))
        {
            _value[key] = value;
            RaiseSet(key, old, value);
        }
        else
        {
            _value[key] = value;
            RaiseAdd(key, value);
        }
    }

    private void RaiseSet(TKey key, TValue old, TValue value)
    {
        var listeners = Volatile.Read(ref _setListeners);
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](key, old, value); }
            catch (Exception error) { Listeners.Report(error, nameof(OnSetEvent)); }
        }
    }

    private void RaiseAdd(TKey key, TValue value)
    {
        var listeners = Volatile.Read(ref _addListeners);
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](key, value); }
            catch (Exception error) { Listeners.Report(error, nameof(OnAddEvent)); }
        }
    }

    private void RaiseRemove(TKey key, TValue value)
    {
        var listeners = Volatile.Read(ref _removeListeners);
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](key, value); }
            catch (Exception error) { Listeners.Report(error, nameof(OnRemoveEvent)); }
        }
    }
}
