using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>Properties to set on a lobby.</summary>
public class LobbyPropertiesSetPacket : SerializablePacket
{
    /// <summary>The lobby.</summary>
    public int LobbyId { get; set; }

    /// <summary>The pairs, applied in order.</summary>
    public CvnProperties Properties { get; set; } = new();

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(LobbyId);
        writer.WriteDictionary(Properties.ToDictionary());
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        LobbyId = reader.ReadInt32();
        Properties = new CvnProperties(reader.ReadDictionary());
    }
}
