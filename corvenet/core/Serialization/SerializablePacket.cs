namespace Corvenet.Core;

/// <summary>
/// Base of every binary packet. A derived packet writes its fields in <see cref="ToBinaryWriter"/> and reads them
/// back in the same order in <see cref="FromBinaryReader"/>: there are no tags, names or version bytes.
/// </summary>
public abstract class SerializablePacket : ISerializablePacket
{
    /// <summary>The printed text of <see cref="ToJson"/>.</summary>
    public override string ToString() => ToJson().ToString();

    /// <summary>The packet's fields, big-endian, strings in UTF-8.</summary>
    public virtual byte[] ToBytes()
    {
        var writer = PacketWriterPool.Rent();
        try
        {
            ToBinaryWriter(writer);
        }
        catch
        {
            PacketWriterPool.Return(writer);
            throw;
        }

        return PacketWriterPool.ToArrayAndReturn(writer);
    }

    /// <inheritdoc />
    public abstract void ToBinaryWriter(EndianBinaryWriter writer);

    /// <inheritdoc />
    public abstract void FromBinaryReader(EndianBinaryReader reader);

    /// <summary>The packet's JSON form; empty unless the packet has one.</summary>
    public virtual CvnJson ToJson() => new();

    /// <summary>Reads the JSON form; does nothing unless the packet has one.</summary>
    public virtual void FromJson(CvnJson json)
    {
    }

    /// <summary>
    /// A new <typeparamref name="T"/> read from <paramref name="data"/>. Bytes after the last field are ignored;
    /// a short input fails in the reader.
    /// </summary>
    public static T FromBytes<T>(byte[] data) where T : ISerializablePacket, new()
    {
        ArgumentNullException.ThrowIfNull(data);
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new ByteBufferStream(data));
        var packet = new T();
        packet.FromBinaryReader(reader);
        return packet;
    }
}
