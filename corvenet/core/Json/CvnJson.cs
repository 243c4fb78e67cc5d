using System.Collections;

namespace Corvenet.Core;

/// <summary>
/// A JSON value tree: one node type for every kind of value, with a tolerant parser that never rejects text
/// (malformed members become null nodes with a console warning) and a compact or pretty printer.
/// Object fields keep their insertion order and a name may occur more than once.
/// </summary>
public partial class CvnJson : IEnumerable<CvnJson>
{
    /// <summary>The kind of a node.</summary>
    public enum ValueType
    {
        Null = 0,
        String = 1,
        Number = 2,
        Object = 3,
        Array = 4,
        Bool = 5,
        /// <summary>Raw JSON text printed unchanged (containers below a parse depth limit).</summary>
        Baked = 6,
    }

    /// <summary>A null node.</summary>
    public CvnJson()
    {
    }

    /// <summary>An integer number node.</summary>
    public CvnJson(int value) : this((long)value)
    {
    }

    /// <summary>An integer number node.</summary>
    public CvnJson(long value)
    {
        Type = ValueType.Number;
        IsInteger = true;
        LongValue = value;
        DoubleValue = value;
    }

    /// <summary>An object with one string field per entry, in the dictionary's order.</summary>
    public CvnJson(IDictionary<string, string> dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        Type = ValueType.Object;
        foreach (var pair in dictionary)
            AddField(pair.Key, Create(pair.Value));
    }

    /// <summary>The kind of this node.</summary>
    public ValueType Type { get; private set; }

    /// <summary>Child nodes: an array's elements, an object's field values.</summary>
    public List<CvnJson> Values { get; set; } = new();

    /// <summary>An object's field names; <c>Keys[i]</c> names <c>Values[i]</c>.</summary>
    public List<string> Keys { get; set; } = new();

    /// <summary>The text of a String node, the raw text of a Baked node.</summary>
    public string? StringValue { get; set; }

    /// <summary>True when the number was made from an integer or parsed from text without a decimal point.</summary>
    public bool IsInteger { get; set; }

    /// <summary>The integer value (0 for a number parsed with a decimal point).</summary>
    public long LongValue { get; set; }

    /// <summary>The value of a Bool node.</summary>
    public bool BoolValue { get; set; }

    /// <summary>The number as a double; for integers the same value converted.</summary>
    public double DoubleValue;

    /// <summary>Object or Array.</summary>
    public bool IsContainer => Type is ValueType.Object or ValueType.Array;

    /// <summary>Type Null.</summary>
    public bool IsNull => Type == ValueType.Null;

    /// <summary>Number of child nodes.</summary>
    public int Count => Values?.Count ?? 0;

    /// <summary>The low 32 bits of <see cref="LongValue"/>.</summary>
    public int IntValue => unchecked((int)LongValue);

    /// <summary>A new Null node.</summary>
    public static CvnJson NullObject => new();

    /// <summary>A new empty Object node.</summary>
    public static CvnJson EmptyObject => Create(ValueType.Object);

    /// <summary>A new empty Array node.</summary>
    public static CvnJson EmptyArray => Create(ValueType.Array);

    /// <summary>A new Null node.</summary>
    public static CvnJson Create() => new();

    /// <summary>A new empty node of the given type.</summary>
    public static CvnJson Create(ValueType type) => new() { Type = type };

    /// <summary>An integer number node.</summary>
    public static CvnJson Create(int value) => new(value);

    /// <summary>An integer number node.</summary>
    public static CvnJson Create(long value) => new(value);

    /// <summary>A Bool node.</summary>
    public static CvnJson Create(bool value) => new() { Type = ValueType.Bool, BoolValue = value };

    /// <summary>
    /// A String node. One leading and one trailing double quote are dropped when present, each side on its own,
    /// so a quoted text becomes its content.
    /// </summary>
    public static CvnJson Create(string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            if (value[0] == '"')
                value = value[1..];
            if (value.Length > 0 && value[^1] == '"')
                value = value[..^1];
        }

        return new CvnJson { Type = ValueType.String, StringValue = value };
    }

    /// <summary>A Baked node: raw JSON text printed as it stands.</summary>
    public static CvnJson CreateBakedObject(string value) => new() { Type = ValueType.Baked, StringValue = value };

    /// <summary>The element at <paramref name="index"/>, or null at or beyond <see cref="Count"/>.</summary>
    public CvnJson? this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            return index < Count ? Values[index] : null;
        }
    }

    /// <summary>The value of the first field named <paramref name="name"/>; null when absent or not an object.</summary>
    public CvnJson? this[string name] => GetField(name);

    /// <summary>The value of the first field named <paramref name="name"/>; null when absent or not an object.</summary>
    public CvnJson? GetField(string name)
    {
        var i = FieldIndex(name);
        return i < 0 ? null : Values[i];
    }

    /// <summary>Whether this is an object with a field named <paramref name="name"/>.</summary>
    public bool HasField(string name) => FieldIndex(name) >= 0;

    private int FieldIndex(string name)
    {
        if (Type != ValueType.Object || Keys == null || Values == null)
            return -1;
        var n = Math.Min(Keys.Count, Values.Count);
        for (var i = 0; i < n; i++)
        {
            if (string.Equals(Keys[i], name, StringComparison.Ordinal))
                return i;
        }

        return -1;
    }

    /// <summary>Appends an element; the node becomes an Array whatever it was. A null node is ignored.</summary>
    public void Add(CvnJson? node)
    {
        if (node == null)
            return;
        Type = ValueType.Array;
        Values.Add(node);
    }

    /// <summary>Appends a Bool element.</summary>
    public void Add(bool value) => Add(Create(value));

    /// <summary>Appends an integer element.</summary>
    public void Add(long value) => Add(Create(value));

    /// <summary>Appends a String element.</summary>
    public void Add(string value) => Add(Create(value));

    /// <summary>
    /// Appends a field; the node becomes an Object. Elements of a former array are named "0", "1", ... first.
    /// An existing field of the same name is kept: the name then occurs twice. A null node is ignored.
    /// </summary>
    public void AddField(string name, CvnJson? node)
    {
        if (node == null)
            return;
        Type = ValueType.Object;
        while (Keys.Count < Values.Count)
            Keys.Add(Keys.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Keys.Add(name);
        Values.Add(node);
    }

    /// <summary>Appends a Bool field.</summary>
    public void AddField(string name, bool value) => AddField(name, Create(value));

    /// <summary>Appends an integer field.</summary>
    public void AddField(string name, int value) => AddField(name, Create(value));

    /// <summary>Appends an integer field.</summary>
    public void AddField(string name, long value) => AddField(name, Create(value));

    /// <summary>Appends a String field.</summary>
    public void AddField(string name, string value) => AddField(name, Create(value));

    /// <summary>
    /// Removes the first field named <paramref name="name"/>, if any, and appends the new one at the end; with a
    /// null node the field is only removed.
    /// </summary>
    public void SetField(string name, CvnJson? node)
    {
        var i = FieldIndex(name);
        if (i >= 0)
        {
            Values.RemoveAt(i);
            Keys.RemoveAt(i);
        }

        AddField(name, node);
    }

    /// <summary>Sets a String field.</summary>
    public void SetField(string name, string value) => SetField(name, Create(value));

    /// <summary>Sets an integer field.</summary>
    public void SetField(string name, int value) => SetField(name, Create(value));

    /// <summary>An enumerator over <see cref="Values"/>; only objects and arrays have one.</summary>
    public CvnJsonEnumerator GetEnumerator()
    {
        if (!IsContainer)
            throw new InvalidOperationException("CvnJson must be an array or object to provide an iterator");
        return new CvnJsonEnumerator(this);
    }

    IEnumerator<CvnJson> IEnumerable<CvnJson>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The compact text form.</summary>
    public override string ToString() => Print(false);
}
