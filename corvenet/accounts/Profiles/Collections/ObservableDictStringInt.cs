using System.Globalization;
using System.Text;
using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>A map from text to signed 32-bit numbers; keys in the string form, values as int32.</summary>
public class ObservableDictStringInt : ObservableBaseDictionary<string, int>
{
    /// <summary>An empty map.</summary>
    public ObservableDictStringInt(ushort key) : base(key)
    {
    }

    /// <summary>Each entry as key ":" value (decimal), joined by ";" in no defined order; empty for an empty map.</summary>
    public override string Serialize()
    {
        var text = new StringBuilder();
        foreach (var pair in _value)
        {
            if (text.Length > 0)
                text.Append(';');
            text.Append(pair.Key).Append(':').Append(pair.Value.ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>An object with one integer field per entry, in the map's order.</summary>
    public override CvnJson ToJson()
    {
        var json = CvnJson.EmptyObject;
        foreach (var pair in _value)
            json.AddField(pair.Key, pair.Value);
        return json;
    }

    /// <summary>
    /// Replaces the content with the object's fields (the first of two equal names wins); records and raises
    /// nothing.
    /// </summary>
    public override void FromJson(CvnJson json)
    {
        ArgumentNullException.ThrowIfNull(json);
        _value.Clear();
        var names = json.Keys;
        var values = json.Values;
        var n = Math.Min(names.Count, values.Count);
        for (var i = 0; i < n; i++)
        {
            if (names[i] != null && values[i] != null)
                _value.TryAdd(names[i], values[i].IntValue);
        }
    }

    /// <summary>Parses the text as JSON and takes it as <see cref="FromJson(CvnJson)"/> does.</summary>
    public override void FromJson(string json) => FromJson(new CvnJson(json));

    /// <inheritdoc />
    protected override void WriteValue(int value, EndianBinaryWriter writer) => writer.Write(value);

    /// <inheritdoc />
    protected override int ReadValue(EndianBinaryReader reader) => reader.ReadInt32();

    /// <inheritdoc />
    protected override void WriteKey(string key, EndianBinaryWriter writer) => writer.Write(key);

    /// <inheritdoc />
    protected override string ReadKey(EndianBinaryReader reader) => reader.ReadString();
}
