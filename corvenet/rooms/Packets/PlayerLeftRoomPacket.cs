using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A room tells the master that a player left.</summary>
public class PlayerLeftRoomPacket : SerializablePacket
{
    /// <summary>The player's peer id on the master.</summary>
    public int PeerId { get; set; }

    /// <summary>The room.</summary>
    public int RoomId { get; set; }

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(PeerId);
        writer.Write(RoomId);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        PeerId = reader.ReadInt32();
        RoomId = reader.ReadInt32();
    }
}
