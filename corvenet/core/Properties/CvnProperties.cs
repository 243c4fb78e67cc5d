using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Corvenet.Core;

/// <summary>
/// A thread-safe bag of named text values (keys compared exactly) with typed adders and readers, a text form for
/// logs and command lines and a binary form for the wire. Every value is stored as text: numbers in decimal,
/// bools as "True"/"False", a missing value as the empty string.
/// </summary>
public class CvnProperties
{
    private readonly ConcurrentDictionary<string, string> properties = new(StringComparer.Ordinal);

    /// <summary>An empty bag.</summary>
    public CvnProperties()
    {
    }

    /// <summary>A bag holding every entry of <paramref name="options"/>; none gives an empty bag.</summary>
    public CvnProperties(IDictionary<string, string>? options)
    {
        Append(options);
    }

    /// <summary>A bag of configured pairs in order; when a key repeats, its first value stays.</summary>
    public CvnProperties(IEnumerable<SerializedKeyValuePair>? options)
    {
        if (options == null)
            return;
        foreach (var pair in options)
        {
            if (pair?.key != null)
                properties.TryAdd(pair.key, pair.value ?? string.Empty);
        }
    }

    /// <summary>Number of entries.</summary>
    public int Count => properties.Count;

    /// <summary>Adds a key with the empty string; fails when the key exists.</summary>
    public void Add(string key) => AddToOptions(key, null);

    /// <summary>Adds the object's text (empty for none); fails when the key exists.</summary>
    public void Add(string key, object? value) => AddToOptions(key, value);

    /// <summary>Adds the decimal text; fails when the key exists.</summary>
    public void Add(string key, int value) => AddToOptions(key, value);

    /// <summary>Adds "True" or "False"; fails when the key exists.</summary>
    public void Add(string key, bool value) => AddToOptions(key, value);

    /// <summary>Adds the string (empty for none); fails when the key exists.</summary>
    public void Add(string key, string? value) => AddToOptions(key, value);

    /// <summary>Sets the string (empty for none), overwriting.</summary>
    public void Set(string key, string? value) => SetToOptions(key, value);

    /// <summary>Sets the decimal text, overwriting.</summary>
    public void Set(string key, int value) => SetToOptions(key, value);

    /// <summary>Sets "True" or "False", overwriting.</summary>
    public void Set(string key, bool value) => SetToOptions(key, value);

    /// <summary>Removes <paramref name="key"/>; answers whether it was there.</summary>
    public bool Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return properties.TryRemove(key, out _);
    }

    private void AddToOptions(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!properties.TryAdd(key, ToText(value)))
            throw new InvalidOperationException("You have already added value with key " + key);
    }

    private void SetToOptions(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        properties[key] = ToText(value);
    }

    private static string ToText(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>Whether the key exists.</summary>
    public bool Has(string key) => properties.ContainsKey(key);

    /// <summary>The key's value, or <paramref name="defaultValue"/> when it is absent.</summary>
    public string AsString(string key, string defaultValue = "") =>
        properties.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>
    /// The key's value as an int32, or <paramref name="defaultValue"/> when it is absent. A present value that is
    /// not a valid int32 raises <see cref="FormatException"/>: there is no fallback to the default.
    /// </summary>
    public int AsInt(string key, int defaultValue = 0)
    {
        if (!properties.TryGetValue(key, out var value))
            return defaultValue;
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var result))
            return result;
        throw new FormatException("Value \"" + value + "\" of key " + key + " is not a 32-bit integer");
    }

    /// <summary>A new ordinary dictionary with a copy of every entry.</summary>
    public Dictionary<string, string> ToDictionary()
    {
        var copy = new Dictionary<string, string>(properties.Count, StringComparer.Ordinal);
        foreach (var pair in properties)
            copy[pair.Key] = pair.Value;
        return copy;
    }

    /// <summary>
    /// Walks the live map: entries changed during the walk may or may not be seen, and the walk never fails
    /// because of them. Reset is not supported.
    /// </summary>
    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => new LiveEnumerator(properties.GetEnumerator());

    // A walk of a live concurrent map cannot be restarted to the same view, so Reset is refused outright.
    private sealed class LiveEnumerator(IEnumerator<KeyValuePair<string, string>> inner) : IEnumerator<KeyValuePair<string, string>>
    {
        public KeyValuePair<string, string> Current => inner.Current;

        object System.Collections.IEnumerator.Current => inner.Current;

        public bool MoveNext() => inner.MoveNext();

        public void Reset() => throw new NotSupportedException("A walk of the properties cannot be reset; ask for a new enumerator.");

        public void Dispose() => inner.Dispose();
    }

    /// <summary>Sets every entry of the dictionary (key and value as text), overwriting; returns this bag.</summary>
    public CvnProperties Append<TKey, TValue>(IDictionary<TKey, TValue>? options)
    {
        if (options == null)
            return this;
        foreach (var pair in options)
            SetToOptions(pair.Key?.ToString() ?? string.Empty, pair.Value);
        return this;
    }

    /// <summary>Sets every entry of another bag, overwriting; returns this bag.</summary>
    public CvnProperties Append(CvnProperties options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Append(options.ToDictionary());
    }

    /// <summary>Removes every entry.</summary>
    public void Clear() => properties.Clear();

    /// <summary>Percent-encodes every value (keys untouched), so no value holds a blank; returns this bag.</summary>
    public CvnProperties EscapeValues()
    {
        foreach (var pair in properties)
            properties[pair.Key] = pair.Value.Escape();
        return this;
    }

    /// <summary>Decodes what <see cref="EscapeValues"/> encoded; returns this bag.</summary>
    public CvnProperties UnescapeValues()
    {
        foreach (var pair in properties)
            properties[pair.Key] = pair.Value.Unscape();
        return this;
    }

    /// <summary>
    /// Every entry as key, <paramref name="kvpSeparator"/>, value, joined by <paramref name="itemsSeparator"/>.
    /// With blanks for both (after <see cref="EscapeValues"/>) this is the command line of a spawned process.
    /// </summary>
    public string ToReadableString(string itemsSeparator = ";", string kvpSeparator = ":")
    {
        var sb = new StringBuilder();
        var first = true;
        foreach (var pair in properties)
        {
            if (!first)
                sb.Append(itemsSeparator);
            first = false;
            sb.Append(pair.Key).Append(kvpSeparator).Append(pair.Value);
        }

        return sb.ToString();
    }

    /// <summary>Entries as key:value, separated by semicolons.</summary>
    public override string ToString() => ToReadableString(";", ":");

    /// <summary>The binary form: a 32-bit count, then each key and value in the string form.</summary>
    public byte[] ToBytes() => ToDictionary().ToBytes();

    /// <summary>
    /// A new bag read from the binary form; a later equal key wins. Input that ends before the announced entries
    /// fails with the reader's error and gives nothing partial.
    /// </summary>
    public static CvnProperties FromBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var bag = new CvnProperties();
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new ByteBufferStream(data));
        var count = reader.ReadInt32();
        if (count < 1)
            return bag;
        reader.CheckCount(count, 4);
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadString();
            bag.properties[key] = reader.ReadString();
        }

        return bag;
    }
}
