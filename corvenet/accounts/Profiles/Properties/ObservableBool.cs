using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// A flag. Full form: four bytes, byte 0 is 1 for true and 0 for false, bytes 1 to 3 are 0. Writing
/// <see cref="ObservableBase{T}.Value"/> always marks it dirty, also when the value is unchanged.
/// </summary>
public class ObservableBool : ObservableBase<bool>
{
    /// <summary>A flag with the given starting value; nothing is raised.</summary>
    public ObservableBool(ushort key, bool defaultValue = false) : base(key, defaultValue)
    {
    }

    /// <inheritdoc />
    public override byte[] ToBytes() => new byte[] { _value ? (byte)1 : (byte)0, 0, 0, 0 };

    /// <summary>True when byte 0 is not 0; needs at least one byte.</summary>
    public override void FromBytes(byte[] data)
    {
        _value = EndianBitConverter.Big.ToBoolean(data, 0);
        MarkAsDirty();
    }

    /// <summary>"True" or "False".</summary>
    public override string Serialize() => _value ? bool.TrueString : bool.FalseString;

    /// <inheritdoc />
    public override CvnJson ToJson() => CvnJson.Create(_value);

    /// <inheritdoc />
    public override void FromJson(CvnJson json)
    {
        ArgumentNullException.ThrowIfNull(json);
        _value = json.BoolValue;
    }

    /// <summary>"True" or "False" in any letter case, white space around ignored; null gives false.</summary>
    public override void FromJson(string json) => _value = json != null && bool.Parse(json.Trim());
}
