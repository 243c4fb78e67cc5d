using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A client asks the master for access to a room: its id, the password typed, and the player's options.</summary>
public class RoomAccessRequestPacket : SerializablePacket
{
    /// <summary>The room asked for.</summary>
    public int RoomId { get; set; }

    /// <summary>The password typed; empty for none.</summary>
    public string Password { get; set; } = string.Empty;

    /// <summary>Options of the requesting player, passed on to the room.</summary>
    public CvnProperties CustomOptions { get; set; } = new();

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(RoomId);
        writer.Write(Password);
        writer.WriteDictionary(CustomOptions.ToDictionary());
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        RoomId = reader.ReadInt32();
        Password = reader.ReadString();
        CustomOptions = new CvnProperties(reader.ReadDictionary());
    }
}
