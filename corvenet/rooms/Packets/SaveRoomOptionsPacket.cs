using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A room replaces its options on the master; the options follow the id inline, with no length.</summary>
public class SaveRoomOptionsPacket : SerializablePacket
{
    /// <summary>The room.</summary>
    public int RoomId { get; set; }

    /// <summary>The new options, replacing the old ones whole.</summary>
    public RoomOptions Options { get; set; } = new();

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(RoomId);
        writer.Write(Options);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        RoomId = reader.ReadInt32();
        Options = reader.ReadPacket<RoomOptions>();
    }
}
