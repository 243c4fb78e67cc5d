using System.Text;
using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>A list of texts; each element travels in the string form (int16 byte count, UTF-8 bytes).</summary>
public class ObservableListString : ObservableBaseList<string?>
{
    /// <summary>Adopts <paramref name="defaultValues"/> as the list (no copy), or starts empty.</summary>
    public ObservableListString(ushort key, List<string?>? defaultValues = null) : base(key, defaultValues)
    {
    }

    /// <summary>The elements joined by ";" (an absent element as empty text).</summary>
    public override string Serialize()
    {
        if (_value.Count == 0)
            return string.Empty;
        var text = new StringBuilder();
        for (var i = 0; i < _value.Count; i++)
        {
            if (i > 0)
                text.Append(';');
            text.Append(_value[i]);
        }
        return text.ToString();
    }

    /// <summary>
    /// An array of string nodes in list order. The node factory drops one leading and one trailing double quote
    /// of each text (the binary forms keep them).
    /// </summary>
    public override CvnJson ToJson()
    {
        var array = CvnJson.EmptyArray;
        for (var i = 0; i < _value.Count; i++)
            array.Add(CvnJson.Create(_value[i]));
        return array;
    }

    /// <summary>Replaces the content with the string value of each child; records and raises nothing.</summary>
    public override void FromJson(CvnJson json)
    {
        ArgumentNullException.ThrowIfNull(json);
        _value.Clear();
        var children = json.Values;
        for (var i = 0; i < children.Count; i++)
            _value.Add(children[i]?.StringValue);
    }

    /// <summary>Parses the text as JSON and takes it as <see cref="FromJson(CvnJson)"/> does.</summary>
    public override void FromJson(string json) => FromJson(new CvnJson(json));

    /// <inheritdoc />
    protected override void WriteValue(string? value, EndianBinaryWriter writer) => writer.Write(value!);

    /// <inheritdoc />
    protected override string? ReadValue(EndianBinaryReader reader) => reader.ReadString();
}
