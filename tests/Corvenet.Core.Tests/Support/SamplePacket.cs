/*
 * Provides packets for checking serialization round trips. Each type reads its fields in the order
 * in which it writes them, because the write methods put out no field names: a change on one side
 * needs the same change on the other. Data of variable size goes behind a length, either written
 * here or by the writer itself.
 */
namespace Corvenet.Core.Tests.Support;

/// <summary>A packet with a field of every encoding, to check that write and read agree field by field.</summary>
public sealed class SamplePacket : SerializablePacket
{
    public bool Flag { get; set; }
    public byte Small { get; set; }
    public short Short { get; set; }
    public ushort Code { get; set; }
    public int Id { get; set; }
    public long Big { get; set; }
    public float Ratio { get; set; }
    public DateTime When { get; set; }
    public string Name { get; set; } = "";
    public byte[] Blob { get; set; } = Array.Empty<byte>();
    /// <summary>
    /// May be null, and is passed to WriteDictionary in that state.
    /// </summary>
    public Dictionary<string, string>? Options { get; set; }

    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(Flag);
        writer.Write(Small);
        writer.Write(Short);
        writer.Write(Code);
        writer.Write(Id);
        writer.Write(Big);
        writer.Write(Ratio);
        writer.Write(When);
        writer.Write(Name);
        // Writing a byte array adds no length of its own, so the count goes first to tell the
        // reader where Blob ends and Options begins.
        writer.Write(Blob.Length);
        writer.Write(Blob);
        writer.WriteDictionary(Options);
    }

    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        Flag = reader.ReadBoolean();
        Small = reader.ReadByte();
        Short = reader.ReadInt16();
        Code = reader.ReadUInt16();
        Id = reader.ReadInt32();
        Big = reader.ReadInt64();
        Ratio = reader.ReadSingle();
        When = reader.ReadDateTime();
        Name = reader.ReadString();
        // The inner ReadInt32 runs first and takes the count, then ReadBytes takes that many
        // bytes.
        Blob = reader.ReadBytes(reader.ReadInt32());
        Options = reader.ReadDictionary();
    }
}

/// <summary>A packet whose write builds another packet's bytes: the nested build must not share its buffer.</summary>
public sealed class WrappingPacket : SerializablePacket
{
    public SamplePacket Inner { get; set; } = new();
    public string Tail { get; set; } = "";

    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        // Built in full before anything is written here, since its length has to precede it. This
        // makes one packet's build run inside another's.
        var inner = Inner.ToBytes();
        writer.Write(inner.Length);
        writer.Write(inner);
        writer.Write(Tail);
    }

    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        // Cuts out exactly the inner packet's bytes and parses them apart, which leaves this
        // reader standing at Tail.
        Inner = FromBytes<SamplePacket>(reader.ReadBytes(reader.ReadInt32()));
        Tail = reader.ReadString();
    }
}

/// <summary>One string field, for list forms.</summary>
public sealed class NamePacket : SerializablePacket
{
    public string Name { get; set; } = "";

    public override void ToBinaryWriter(EndianBinaryWriter writer) => writer.Write(Name);

    public override void FromBinaryReader(EndianBinaryReader reader) => Name = reader.ReadString();
}
