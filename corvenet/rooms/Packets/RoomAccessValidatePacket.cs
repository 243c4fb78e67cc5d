using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A room asks the master to confirm the token a client arrived with.</summary>
public class RoomAccessValidatePacket : SerializablePacket
{
    /// <summary>The token the client presented.</summary>
    public string Token { get; set; } = string.Empty;

    /// <summary>The room.</summary>
    public int RoomId { get; set; }

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(Token);
        writer.Write(RoomId);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        Token = reader.ReadString();
        RoomId = reader.ReadInt32();
    }
}
