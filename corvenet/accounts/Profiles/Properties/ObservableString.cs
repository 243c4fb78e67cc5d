using System.Text;
using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// A text. Full form: its UTF-8 bytes, with no length and no terminator; a null text is written as the empty
/// text. Writing <see cref="Value"/> marks it dirty only when the text differs (ordinal comparison).
/// </summary>
public class ObservableString : ObservableBase<string?>
{
    /// <summary>A text with the given starting value; nothing is raised.</summary>
    public ObservableString(ushort key, string? defaultVal = "") : base(key, defaultVal)
    {
    }

    /// <inheritdoc />
    public override string? Value
    {
        get => _value;
        set => SetIfChanged(value);
    }

    /// <inheritdoc />
    public override byte[] ToBytes() => string.IsNullOrEmpty(_value) ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(_value);

    /// <summary>The bytes decoded as UTF-8 (malformed sequences become U+FFFD).</summary>
    public override void FromBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _value = Encoding.UTF8.GetString(data);
        MarkAsDirty();
    }

    /// <summary>The text itself (the empty text for null).</summary>
    public override string Serialize() => _value ?? string.Empty;

    /// <summary>
    /// A string node. The node factory drops one leading and one trailing double quote, so a text that begins or
    /// ends with one loses it in this form.
    /// </summary>
    public override CvnJson ToJson() => CvnJson.Create(_value);

    /// <inheritdoc />
    public override void FromJson(CvnJson json)
    {
        ArgumentNullException.ThrowIfNull(json);
        _value = json.StringValue;
    }

    /// <summary>
    /// A quoted or a bare text. A text enclosed in double quotes is the printed JSON form (what <see cref="ToJson"/>
    /// prints, and what text stores keep): its escapes are decoded, so a value holding quotes, backslashes or
    /// control characters reads back unchanged instead of gaining a level of escaping on every save. Any other text
    /// is taken as written, except that one leading or trailing double quote is dropped.
    /// </summary>
    public override void FromJson(string json)
    {
        if (json is { Length: >= 2 } && json[0] == '"' && json[^1] == '"')
            _value = CvnJson.UnescapeString(json.Substring(1, json.Length - 2));
        else
            FromJson(CvnJson.Create(json));
    }
}
