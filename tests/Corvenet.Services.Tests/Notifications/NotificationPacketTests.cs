/*
 * Pins the notification packet's byte layout in both directions, and how reading fails when a list
 * count exceeds the data left.
 */
using Corvenet.Core;
using Corvenet.Services.Notifications;

namespace Corvenet.Services.Tests.Notifications;

public sealed class NotificationPacketTests
{
    [Fact]
    public void A_new_packet_names_no_room_and_travels_in_field_order()
    {
        var packet = new NotificationPacket { Message = "hi", Recipients = [7, 8], IgnoreRecipients = [9] };
        Assert.Equal(-1, new NotificationPacket().RoomId);
        // Integers are big-endian, so room -1 is FFFFFFFF. The text follows a two-byte length
        // (0002, then 6869 for "hi"), and each id list follows a four-byte count.
        Assert.Equal(
            "FFFFFFFF" + "0002" + "6869" + "00000002" + "00000007" + "00000008" + "00000001" + "00000009",
            Convert.ToHexString(packet.ToBytes()));

        var read = SerializablePacket.FromBytes<NotificationPacket>(packet.ToBytes());
        Assert.Equal((-1, "hi"), (read.RoomId, read.Message));
        Assert.Equal([7, 8], read.Recipients);
        Assert.Equal([9], read.IgnoreRecipients);
    }

    [Fact]
    public void A_count_the_remaining_bytes_cannot_hold_fails_before_anything_is_sized_by_it()
    {
        // Room -1, empty message, then a recipient count of 2^31-1 with one id behind it.
        var data = Convert.FromHexString("FFFFFFFF" + "0000" + "7FFFFFFF" + "00000007");
        // That count would need about 8 GB of ids, but only four bytes remain.
        Assert.Throws<EndOfStreamException>(() => SerializablePacket.FromBytes<NotificationPacket>(data));
    }
}
