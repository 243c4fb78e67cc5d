using System.Buffers.Binary;
using System.Globalization;
using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// A signed 64-bit number. Full form: eight bytes, big-endian two's complement. Writing
/// <see cref="Value"/> marks it dirty only when the value differs.
/// </summary>
public class ObservableLong : ObservableBase<long>
{
    /// <summary>A number with the given starting value; nothing is raised.</summary>
    public ObservableLong(ushort key, long defaultValue = 0) : base(key, defaultValue)
    {
    }

    /// <inheritdoc />
    public override long Value
    {
        get => _value;
        set => SetIfChanged(value);
    }

    /// <inheritdoc />
    public override byte[] ToBytes()
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(bytes, _value);
        return bytes;
    }

    /// <summary>Big-endian from bytes 0 to 7; fewer bytes fail and change nothing.</summary>
    public override void FromBytes(byte[] data)
    {
        _value = EndianBitConverter.Big.ToInt64(data, 0);
        MarkAsDirty();
    }

    /// <summary>Decimal text.</summary>
    public override string Serialize() => _value.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public override CvnJson ToJson() => CvnJson.Create(_value);

    /// <summary>The node's 64-bit integer value.</summary>
    public override void FromJson(CvnJson json)
    {
        ArgumentNullException.ThrowIfNull(json);
        _value = json.LongValue;
    }

    /// <summary>Decimal text (null gives 0); a malformed or out-of-range number fails and changes nothing.</summary>
    public override void FromJson(string json) =>
        FromJson(CvnJson.Create(json == null ? 0L : long.Parse(json, NumberStyles.Integer, CultureInfo.InvariantCulture)));
}
