using Corvenet.Core;

namespace Corvenet.Services.Chat;

/// <summary>
/// A list of channels. Unlike the string and packet lists, its count is an unsigned 16-bit value; each entry is
/// the name (string) and the member count (int32).
/// </summary>
public class ChatChannelsListPacket : SerializablePacket
{
    // Smallest entry: an empty name (its 2-byte length) and the 4-byte count.
    private const int MinEntryBytes = 2 + 4;

    /// <summary>The channels, in the order written.</summary>
    public List<ChatChannelInfo> Channels { get; set; } = new();

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        var channels = Channels;
        // The count field cannot say more; refuse rather than send a list whose count disagrees with its entries.
        if (channels.Count > ushort.MaxValue)
            throw new InvalidOperationException("A channel list holds at most " + ushort.MaxValue + " entries, not " + channels.Count + ".");
        writer.Write((ushort)channels.Count);
        for (var i = 0; i < channels.Count; i++)
        {
            writer.Write(channels[i].Name);
            writer.Write(channels[i].OnlineCount);
        }
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        int count = reader.ReadUInt16();
        reader.CheckCount(count, MinEntryBytes);
        var channels = new List<ChatChannelInfo>(count);
        for (var i = 0; i < count; i++)
            channels.Add(new ChatChannelInfo { Name = reader.ReadString(), OnlineCount = reader.ReadInt32() });
        Channels = channels;
    }
}
