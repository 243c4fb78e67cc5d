using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>Two integers: a spawner id and a process count, or a lobby id and a peer id, as the op code says.</summary>
public class IntPairPacket : SerializablePacket
{
    /// <summary>The first value.</summary>
    public int A { get; set; }

    /// <summary>The second value.</summary>
    public int B { get; set; }

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(A);
        writer.Write(B);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        A = reader.ReadInt32();
        B = reader.ReadInt32();
    }
}
