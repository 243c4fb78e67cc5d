using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A member asks to join a team.</summary>
public class LobbyJoinTeamPacket : SerializablePacket
{
    /// <summary>The lobby (the module uses the sender's current lobby instead).</summary>
    public int LobbyId { get; set; }

    /// <summary>The team asked for.</summary>
    public string TeamName { get; set; } = string.Empty;

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(LobbyId);
        writer.Write(TeamName);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        LobbyId = reader.ReadInt32();
        TeamName = reader.ReadString();
    }
}
