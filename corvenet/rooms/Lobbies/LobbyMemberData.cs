using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A lobby member as sent: properties, ready flag, user name and team name.</summary>
public class LobbyMemberData : SerializablePacket
{
    /// <summary>The member's properties.</summary>
    public CvnProperties Properties { get; set; } = new();

    /// <summary>Whether the member is ready.</summary>
    public bool IsReady { get; set; }

    /// <summary>User name.</summary>
    public string Username { get; set; } = string.Empty;

    /// <summary>The name of the member's team; empty without one.</summary>
    public string Team { get; set; } = string.Empty;

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.WriteDictionary(Properties.ToDictionary());
        writer.Write(IsReady);
        writer.Write(Username);
        writer.Write(Team);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        Properties = new CvnProperties(reader.ReadDictionary());
        IsReady = reader.ReadBoolean();
        Username = reader.ReadString();
        Team = reader.ReadString();
    }
}
