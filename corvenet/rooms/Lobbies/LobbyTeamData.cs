using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A lobby team as sent.</summary>
public class LobbyTeamData : SerializablePacket
{
    /// <summary>Team name.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Fewest players the team needs.</summary>
    public int MinPlayers { get; set; }

    /// <summary>Most players the team takes.</summary>
    public int MaxPlayers { get; set; }

    /// <summary>The team's properties.</summary>
    public CvnProperties Properties { get; set; } = new();

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(Name);
        writer.Write(MinPlayers);
        writer.Write(MaxPlayers);
        writer.WriteDictionary(Properties.ToDictionary());
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        Name = reader.ReadString();
        MinPlayers = reader.ReadInt32();
        MaxPlayers = reader.ReadInt32();
        Properties = new CvnProperties(reader.ReadDictionary());
    }
}
