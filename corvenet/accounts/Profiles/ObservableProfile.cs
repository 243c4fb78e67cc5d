using System.Collections;
using System.Collections.Concurrent;
using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// One player's profile: observable properties by 16-bit key. It writes and reads the whole set (full form),
/// keeps the set of properties changed since the last <see cref="ClearUpdates"/> and writes them as an
/// incremental form, applies such forms, and converts itself to and from a JSON object whose field names are the
/// names hashed into the keys.
/// </summary>
/// <remarks>
/// <para>Both binary forms: an int32 count, then per entry the uint16 key, an int32 length and that many bytes
/// (the property's full form, or its update form). Numbers big-endian; entries in no defined order.</para>
/// <para>A master-server profile is changed on connection threads and drained on worker tasks. The whole-profile
/// operations (<see cref="ToBytes"/>, <see cref="FromBytes"/>, <see cref="GetUpdates"/>,
/// <see cref="ApplyUpdates"/>, <see cref="ClearUpdates"/>, the JSON forms) hold <see cref="SyncRoot"/>, and so
/// does the recording of a change; a caller that must read the updates and clear them without losing a change
/// made in between holds <see cref="SyncRoot"/> around both calls.</para>
/// </remarks>
public class ObservableProfile : IEnumerable<IObservableProperty>, IDisposable
{
    /// <summary>Set when a server profile has been disposed.</summary>
    protected bool isDisposed;

    private readonly ConcurrentDictionary<ushort, IObservableProperty> propertiesToBeSent = new();
    private readonly ObservablePropertyDelegate dirtyHandler;
    private ProfilePropertyUpdateDelegate[] _updateListeners = Array.Empty<ProfilePropertyUpdateDelegate>();

    /// <summary>An empty profile.</summary>
    public ObservableProfile()
    {
        // One delegate instance, so a property holds one subscription per profile.
        dirtyHandler = OnDirtyPropertyEventHandler;
    }

    /// <summary>Every property of the profile, by key.</summary>
    public ConcurrentDictionary<ushort, IObservableProperty> Properties { get; } = new();

    /// <summary>The profile's lock; see the remarks of the class.</summary>
    public object SyncRoot { get; } = new();

    /// <summary>Number of properties.</summary>
    public int Count => Properties.Count;

    /// <summary>Raised with the key and the property after every property change, on the changing thread.</summary>
    public event ProfilePropertyUpdateDelegate OnPropertyUpdatedEvent
    {
        add => Listeners.Add(ref _updateListeners, value);
        remove => Listeners.Remove(ref _updateListeners, value);
    }

    /// <summary>
    /// Adds the property and follows its changes. A key already present keeps its property; the new one is neither
    /// added nor followed.
    /// </summary>
    public void Add(IObservableProperty property)
    {
        ArgumentNullException.ThrowIfNull(property);
        if (Properties.ContainsKey(property.Key))
            return;
        if (!Properties.TryAdd(property.Key, property))
        {
            Logs.Error(string.Format("Could not add property {0} to profile", property.Key));
            return;
        }
        property.OnDirtyEvent += dirtyHandler;
    }

    /// <summary>
    /// The property of <paramref name="key"/> viewed as <typeparamref name="T"/> (null when it is of another kind);
    /// an absent key is logged and gives null.
    /// </summary>
    public T? Get<T>(ushort key) where T : class
    {
        if (Properties.TryGetValue(key, out var property))
            return property.As<T>();
        Logs.Error("Observable property with key [" + StringExtensions.FromHash(key) + "] does not exist");
        return null;
    }

    /// <summary>
    /// True when the key is present; <paramref name="result"/> is the property viewed as <typeparamref name="T"/>,
    /// null when absent or of another kind.
    /// </summary>
    public bool TryGet<T>(ushort key, out T? result) where T : class
    {
        if (Properties.TryGetValue(key, out var property))
        {
            result = property.As<T>();
            return true;
        }
        result = null;
        return false;
    }

    /// <summary>The full form: every property's key, length and full form.</summary>
    public byte[] ToBytes()
    {
        lock (SyncRoot)
        {
            var writer = PacketWriterPool.Rent();
            try
            {
                // A snapshot, so the count always matches the entries written.
                WriteEntries(writer, Properties.ToArray(), updates: false);
            }
            catch
            {
                PacketWriterPool.Return(writer);
                throw;
            }
            return PacketWriterPool.ToArrayAndReturn(writer);
        }
    }

    /// <summary>
    /// Reads a full form: each entry whose key the profile holds goes to that property's <c>FromBytes</c> (which
    /// marks it changed); other entries are skipped. Entries before a failing one stay applied.
    /// </summary>
    public void FromBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (SyncRoot)
        {
            using var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(data, false));
            var count = reader.ReadInt32();
            for (var i = 0; i < count; i++)
            {
                var key = reader.ReadUInt16();
                var length = reader.ReadInt32();
                var bytes = reader.ReadBytes(length);
                if (Properties.TryGetValue(key, out var property))
                    property.FromBytes(bytes);
            }
        }
    }

    /// <summary>The incremental form of the properties changed since the last <see cref="ClearUpdates"/>.</summary>
    public byte[] GetUpdates()
    {
        lock (SyncRoot)
        {
            var writer = PacketWriterPool.Rent();
            try
            {
                WriteUpdates(writer);
            }
            catch
            {
                PacketWriterPool.Return(writer);
                throw;
            }
            return PacketWriterPool.ToArrayAndReturn(writer);
        }
    }

    /// <summary>Writes the incremental form to <paramref name="writer"/>; clears nothing.</summary>
    public void WriteUpdates(EndianBinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        lock (SyncRoot)
            WriteEntries(writer, propertiesToBeSent.ToArray(), updates: true);
    }

    /// <summary>Applies an incremental form (see <see cref="ReadUpdates"/>).</summary>
    public void ApplyUpdates(byte[] updates)
    {
        ArgumentNullException.ThrowIfNull(updates);
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(updates, false));
        ReadUpdates(reader);
    }

    /// <summary>
    /// Reads a whole incremental form first (a later entry of one key replaces an earlier one), then applies each
    /// entry whose key the profile holds, in the order the keys were first met. A reading error applies nothing.
    /// </summary>
    public void ReadUpdates(EndianBinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var count = reader.ReadInt32();
        if (count <= 0)
            return;
        var keys = new List<ushort>();
        var blocks = new Dictionary<ushort, byte[]>();
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadUInt16();
            var length = reader.ReadInt32();
            var bytes = reader.ReadBytes(length);
            if (!blocks.ContainsKey(key))
                keys.Add(key);
            blocks[key] = bytes;
        }

        lock (SyncRoot)
        {
            for (var i = 0; i < keys.Count; i++)
            {
                if (Properties.TryGetValue(keys[i], out var property))
                    property.ApplyUpdates(blocks[keys[i]]);
            }
        }
    }

    /// <summary>Clears the recorded changes of every changed property and forgets which ones changed.</summary>
    public void ClearUpdates()
    {
        lock (SyncRoot)
        {
            foreach (var pair in propertiesToBeSent)
                pair.Value.ClearUpdates();
            propertiesToBeSent.Clear();
        }
    }

    /// <summary>An object with one field per property, named by the name hashed into its key.</summary>
    public CvnJson ToJson()
    {
        lock (SyncRoot)
        {
            var json = CvnJson.EmptyObject;
            foreach (var pair in Properties)
                json.AddField(StringExtensions.FromHash(pair.Key), pair.Value.ToJson());
            return json;
        }
    }

    /// <summary>
    /// Each property whose name is a field of <paramref name="json"/> with a non-null value reads that value; other
    /// fields are ignored and properties without a field keep their values.
    /// </summary>
    public void FromJson(CvnJson json)
    {
        ArgumentNullException.ThrowIfNull(json);
        lock (SyncRoot)
        {
            foreach (var pair in Properties)
            {
                var node = json.GetField(StringExtensions.FromHash(pair.Key));
                if (node != null && !node.IsNull)
                    pair.Value.FromJson(node);
            }
        }
    }

    /// <summary>The text of <see cref="ToJson"/>.</summary>
    public override string ToString() => ToJson().ToString();

    /// <summary>The properties.</summary>
    public IEnumerator<IObservableProperty> GetEnumerator() => Properties.Values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Empties the profile and drops its listeners.</summary>
    public void Dispose()
    {
        lock (SyncRoot)
        {
            propertiesToBeSent.Clear();
            Properties.Clear();
        }
        Listeners.Clear(ref _updateListeners);
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Records a property change and raises <see cref="OnPropertyUpdatedEvent"/>.</summary>
    protected virtual void OnDirtyPropertyEventHandler(IObservableProperty property)
    {
        if (isDisposed)
            return;
        lock (SyncRoot)
            propertiesToBeSent.TryAdd(property.Key, property);

        var listeners = Volatile.Read(ref _updateListeners);
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](property.Key, property); }
            catch (Exception error) { Listeners.Report(error, nameof(OnPropertyUpdatedEvent)); }
        }
    }

    /// <summary>Releases what a subclass holds; nothing here.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }

    private static void WriteEntries(EndianBinaryWriter writer, KeyValuePair<ushort, IObservableProperty>[] entries, bool updates)
    {
        writer.Write(entries.Length);
        for (var i = 0; i < entries.Length; i++)
        {
            var bytes = updates ? entries[i].Value.GetUpdates() : entries[i].Value.ToBytes();
            writer.Write(entries[i].Key);
            writer.Write(bytes.Length);
            writer.Write(bytes);
        }
    }
}
