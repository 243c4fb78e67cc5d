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
        set
        {
            if (string.Equals(_value, value, StringComparison.Ordinal))
                return;
            _value = value;
            MarkAsDirty();
        }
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

    /// <summary>A quoted or a bare text: one surrounding double quote on each side is dropped.</summary>
    public override void FromJson(string json) => FromJson(CvnJson.Create(json));

    /// <inheritdoc />
    public override byte[] GetUpdates() => ToBytes();

    /// <inheritdoc />
    public override void ApplyUpdates(byte[] data) => FromBytes(data);

    /// <inheritdoc />
    public override void ClearUpdates()
    {
    }
}
