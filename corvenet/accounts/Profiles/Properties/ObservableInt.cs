using System.Buffers.Binary;
using System.Globalization;
using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// A signed 32-bit number. Full form: four bytes, big-endian two's complement. Writing
/// <see cref="Value"/> marks it dirty only when the value differs.
/// </summary>
public class ObservableInt : ObservableBase<int>
{
    /// <summary>A number with the given starting value; nothing is raised.</summary>
    public ObservableInt(ushort key, int defaultValue = 0) : base(key, defaultValue)
    {
    }

    /// <inheritdoc />
    public override int Value
    {
        get => _value;
        set => SetIfChanged(value);
    }

    /// <summary>
    /// Adds <paramref name="value"/> (wrapping around in 32-bit arithmetic) when the sum is not greater than
    /// <paramref name="max"/>; returns whether it was applied.
    /// </summary>
    public bool Add(int value, int max = int.MaxValue)
    {
        var sum = unchecked(_value + value);
        if (sum > max)
            return false;
        _value = sum;
        MarkAsDirty();
        return true;
    }

    /// <summary>
    /// Subtracts <paramref name="value"/> (wrapping around) when the difference is not less than
    /// <paramref name="min"/>; returns whether it was applied.
    /// </summary>
    public bool Subtract(int value, int min = int.MinValue)
    {
        var difference = unchecked(_value - value);
        if (difference < min)
            return false;
        _value = difference;
        MarkAsDirty();
        return true;
    }

    /// <inheritdoc />
    public override byte[] ToBytes()
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, _value);
        return bytes;
    }

    /// <summary>Big-endian from bytes 0 to 3; fewer bytes fail and change nothing.</summary>
    public override void FromBytes(byte[] data)
    {
        _value = EndianBitConverter.Big.ToInt32(data, 0);
        MarkAsDirty();
    }

    /// <summary>Decimal text.</summary>
    public override string Serialize() => _value.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public override CvnJson ToJson() => CvnJson.Create(_value);

    /// <summary>The low 32 bits of the node's integer value.</summary>
    public override void FromJson(CvnJson json)
    {
        ArgumentNullException.ThrowIfNull(json);
        _value = json.IntValue;
    }

    /// <summary>Decimal text (null gives 0); a malformed or out-of-range number fails and changes nothing.</summary>
    public override void FromJson(string json) =>
        FromJson(CvnJson.Create(json == null ? 0 : int.Parse(json, NumberStyles.Integer, CultureInfo.InvariantCulture)));
}
