using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// A player's account as a room server receives it from the master: the master's peer id of the player's
/// connection, user name, account id, guest flag and extra properties.
/// </summary>
public class RoomUserAccountInfoPacket : SerializablePacket
{
    public int PeerId { get; set; }
    public string Username { get; set; } = null!;
    public string UserId { get; set; } = null!;
    public bool IsGuest { get; set; }
    public Dictionary<string, string>? ExtraProperties { get; set; }

    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(PeerId);
        writer.Write(Username);
        writer.Write(UserId);
        writer.Write(IsGuest);
        writer.WriteDictionary(ExtraProperties);
    }

    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        PeerId = reader.ReadInt32();
        Username = reader.ReadString();
        UserId = reader.ReadString();
        IsGuest = reader.ReadBoolean();
        ExtraProperties = reader.ReadDictionary();
    }

    public override string ToString() => string.Format(
        "[Peer account info: Peer ID: {0}, UserId: {1}, Username: {2}, Properties: {3}]",
        PeerId, UserId, Username, new CvnProperties(ExtraProperties ?? new Dictionary<string, string>()));
}
