using System.Text;
using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Persistence.Tests.Support;

/// <summary>
/// A property whose JSON is exactly the text it holds, and which refuses to read the string "explode": shows what
/// the store keeps and what happens when a property cannot read its stored value.
/// </summary>
public sealed class RawJsonProperty(ushort key, string json) : ObservableBase<string>(key, json)
{
    public override CvnJson ToJson() => CvnJson.CreateBakedObject(_value);

    public override void FromJson(CvnJson node)
    {
        if (node.Type == CvnJson.ValueType.String && node.StringValue == "explode")
            throw new FormatException("this property does not read \"explode\"");
        _value = node.Print();
    }

    public override void FromJson(string text) => _value = text;

    public override string Serialize() => _value;

    public override byte[] ToBytes() => Encoding.UTF8.GetBytes(_value);

    public override void FromBytes(byte[] data)
    {
        _value = Encoding.UTF8.GetString(data);
        MarkAsDirty();
    }

    public override byte[] GetUpdates() => ToBytes();

    public override void ApplyUpdates(byte[] data) => FromBytes(data);

    public override void ClearUpdates()
    {
    }
}
