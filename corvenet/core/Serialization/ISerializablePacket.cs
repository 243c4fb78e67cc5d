namespace Corvenet.Core;

/// <summary>A binary record written and read field by field; the field order is the only schema.</summary>
public interface ISerializablePacket
{
    /// <summary>Writes the fields in order.</summary>
    void ToBinaryWriter(EndianBinaryWriter writer);

    /// <summary>Reads the fields back in the order <see cref="ToBinaryWriter"/> wrote them.</summary>
    void FromBinaryReader(EndianBinaryReader reader);

    /// <summary>The record's bytes.</summary>
    byte[] ToBytes();
}
