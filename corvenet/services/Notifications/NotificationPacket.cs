using Corvenet.Core;

namespace Corvenet.Services.Notifications;

/// <summary>
/// A room server's (or an operator's) request to notify players: the players of a room, minus some connections,
/// or a list of the master's connections. Wire order: RoomId (int32), Message (string), Recipients and
/// IgnoreRecipients (each an int32 count, then an int32 peer id per entry).
/// </summary>
public class NotificationPacket : SerializablePacket
{
    /// <summary>Room whose players are notified; below 0 means no room.</summary>
    public int RoomId { get; set; } = -1;

    /// <summary>The text.</summary>
    public string Message { get; set; } = string.Empty;

    /// <summary>Peer ids of the master's connections to notify.</summary>
    public List<int> Recipients { get; set; } = [];

    /// <summary>Peer ids left out when a room is notified.</summary>
    public List<int> IgnoreRecipients { get; set; } = [];

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(RoomId);
        writer.Write(Message ?? string.Empty);
        WriteIds(Recipients, writer);
        WriteIds(IgnoreRecipients, writer);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        RoomId = reader.ReadInt32();
        Message = reader.ReadString();
        Recipients = ReadIds(reader);
        IgnoreRecipients = ReadIds(reader);
    }

    private static void WriteIds(List<int>? ids, EndianBinaryWriter writer)
    {
        if (ids == null)
        {
            writer.Write(0);
            return;
        }
        writer.Write(ids.Count);
        for (var i = 0; i < ids.Count; i++)
            writer.Write(ids[i]);
    }

    private static List<int> ReadIds(EndianBinaryReader reader)
    {
        var count = reader.ReadInt32();
        if (count <= 0)
            return [];
        // A count the remaining bytes cannot hold fails before the list is sized by it.
        reader.CheckCount(count, sizeof(int));
        var ids = new List<int>(count);
        for (var i = 0; i < count; i++)
            ids.Add(reader.ReadInt32());
        return ids;
    }
}
