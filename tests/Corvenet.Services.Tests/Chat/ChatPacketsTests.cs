/*
 * Pins the byte layout of two chat records and checks that reading gives back what was written.
 * Two tests compare ToBytes with a hand-written array and then feed those same bytes to FromBytes,
 * so a change made alike to writer and reader still fails. The last test hands the reader a count
 * larger than the data behind it.
 */
using Corvenet.Core;
using Corvenet.Services.Chat;

namespace Corvenet.Services.Tests.Chat;

/// <summary>The chat's wire records, byte for byte.</summary>
public sealed class ChatPacketsTests
{
    [Fact]
    public void A_message_is_its_type_byte_then_receiver_sender_and_text_as_length_prefixed_UTF8()
    {
        var packet = new ChatMessagePacket { MessageType = ChatMessageType.ChannelMessage, Receiver = "lobby1", Sender = "", Message = "h\u00e9" };

        var bytes = packet.ToBytes();

        // Lengths count UTF-8 bytes, high byte first: the two characters of the text take three
        // bytes, hence 0, 3, and the empty sender is just 0, 0.
        Assert.Equal(new byte[] { 2, 0, 6, (byte)'l', (byte)'o', (byte)'b', (byte)'b', (byte)'y', (byte)'1', 0, 0, 0, 3, (byte)'h', 0xC3, 0xA9 }, bytes);
        var back = SerializablePacket.FromBytes<ChatMessagePacket>(bytes);
        Assert.Equal((ChatMessageType.ChannelMessage, "lobby1", "", "h\u00e9"), (back.MessageType, back.Receiver, back.Sender, back.Message));
    }

    [Fact]
    public void A_channel_list_counts_its_entries_in_sixteen_bits()
    {
        var list = new ChatChannelsListPacket
        {
            Channels = { new ChatChannelInfo { Name = "ab", OnlineCount = 3 }, new ChatChannelInfo { Name = "", OnlineCount = 258 } },
        };

        var bytes = list.ToBytes();

        // 258 is 0x0102, so its four bytes end in 1, 2.
        Assert.Equal(new byte[] { 0, 2, 0, 2, (byte)'a', (byte)'b', 0, 0, 0, 3, 0, 0, 0, 0, 1, 2 }, bytes);
        var back = SerializablePacket.FromBytes<ChatChannelsListPacket>(bytes);
        Assert.Equal(new[] { ("ab", 3), ("", 258) }, back.Channels.Select(c => (c.Name, c.OnlineCount)));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0, 0 })]
    [InlineData(new byte[] { 0, 2, 0, 2, (byte)'a', (byte)'b', 0, 0, 0, 3 })]
    public void A_channel_list_that_promises_more_entries_than_it_holds_fails_to_read(byte[] bytes)
    {
        Assert.ThrowsAny<EndOfStreamException>(() => SerializablePacket.FromBytes<ChatChannelsListPacket>(bytes));
    }
}
