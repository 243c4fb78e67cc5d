/*
 * Pins the byte layout of the room access messages by writing them to a NetworkWriter and reading
 * the bytes back, and checks how the room client rounds its loading percentage. It needs no master
 * and no engine host.
 */
using Corvenet.Bridges.RoomSync;
using Corvenet.Core;
using Scalo.Engine.Net;

namespace Corvenet.Rooms.Tests;

/// <summary>The in-room access messages on the wire and the room client's loading text.</summary>
public class RoomSyncMessagesTests
{
    [Theory]
    [InlineData("", ResponseStatus.Success)]
    [InlineData("Room could not validate you", ResponseStatus.Failed)]
    [InlineData("Room could not validate you", ResponseStatus.Error)]
    public void A_result_reads_back_with_its_text_and_status_widened_to_32_bits(string error, ResponseStatus status)
    {
        var writer = new NetworkWriter();
        new ValidateRoomAccessResultMessage { Error = error, Status = status }.Write(writer);
        var bytes = writer.Span.ToArray();

        // The status comes last, as four bytes with the lowest first, so a value below 256 fills
        // one byte and leaves three zeros.
        Assert.Equal([(byte)status, 0, 0, 0], bytes[^4..]);
        var read = ValidateRoomAccessResultMessage.Read(new NetworkReader(bytes));
        Assert.Equal((error, status), (read.Error, read.Status));
    }

    [Fact]
    public void A_result_keeps_the_low_16_bits_of_its_status_and_a_request_its_token()
    {
        var writer = new NetworkWriter();
        writer.WriteString("");
        // Written by hand in the message's field order, text then status. Of 0x10007 only the low
        // half, 0x0007, is kept, and that reads as Failed.
        writer.WriteInt(0x10007);
        Assert.Equal(ResponseStatus.Failed, ValidateRoomAccessResultMessage.Read(new NetworkReader(writer.Span.ToArray())).Status);

        var token = Guid.NewGuid().ToString("D");
        var request = new NetworkWriter();
        new ValidateRoomAccessRequestMessage { Token = token }.Write(request);
        Assert.Equal(token, ValidateRoomAccessRequestMessage.Read(new NetworkReader(request.Span.ToArray())).Token);
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so 12.5 and 37.5 are true ties: they go to the even
    /// neighbours 12 and 38, where rounding half up would give 13.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "Loading scene 12% ... Please wait!")]
    [InlineData(0.375f, "Loading scene 38% ... Please wait!")]
    [InlineData(1f, "Loading scene 100% ... Please wait!")]
    public void The_loading_percent_rounds_half_to_even(float progress, string text) =>
        Assert.Equal(text, RoomClientManager.LoadingText(progress));
}
