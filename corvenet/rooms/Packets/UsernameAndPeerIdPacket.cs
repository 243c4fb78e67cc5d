using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>The master's answer to a confirmed token: whose it was.</summary>
public class UsernameAndPeerIdPacket : SerializablePacket
{
    /// <summary>The player's signed-in user name, or empty.</summary>
    public string Username { get; set; } = string.Empty;

    /// <summary>The player's peer id on the master.</summary>
    public int PeerId { get; set; }

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(Username);
        writer.Write(PeerId);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        Username = reader.ReadString();
        PeerId = reader.ReadInt32();
    }

    /// <summary>The pair for a log line.</summary>
    public override string ToString() => new ReadableForm().Add("Username", Username).Add("PeerId", PeerId).Finish();
}
