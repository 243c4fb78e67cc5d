using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>The master asks a room to make an access for a client.</summary>
public class ProvideRoomAccessCheckPacket : SerializablePacket
{
    /// <summary>The requesting client's peer id on the master.</summary>
    public int PeerId { get; set; }

    /// <summary>The room asked.</summary>
    public int RoomId { get; set; }

    /// <summary>The signed-in user's name when known, else empty.</summary>
    public string Username { get; set; } = string.Empty;

    /// <summary>The player's options from the request.</summary>
    public CvnProperties CustomOptions { get; set; } = new();

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(PeerId);
        writer.Write(RoomId);
        writer.Write(Username);
        writer.WriteDictionary(CustomOptions.ToDictionary());
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        PeerId = reader.ReadInt32();
        RoomId = reader.ReadInt32();
        Username = reader.ReadString();
        CustomOptions = new CvnProperties(reader.ReadDictionary());
    }
}
