/*
 * Pins the byte layout of a message frame in both directions. One table of frames feeds a building
 * test and a parsing test, so the two sides cannot drift apart. A frame is a flag byte, a 2-byte
 * op code, a 4-byte payload length, the payload and then the optional ids and status, with the
 * high byte first in each number. Broken frames go through MessageHelper, which logs the failure
 * and returns null. The remaining tests cover how payloads are encoded and how a frame is written
 * into a caller's buffer.
 */
using Corvenet.Core.Tests.Support;

namespace Corvenet.Core.Tests.Messages;

[Collection(ConsoleCollection.Name)]
public sealed class FrameTests
{
    private readonly RecordingPeer peer = new();

    /// <summary>
    /// The status is set even when no response id is given, which lets the table show that it is
    /// then not sent.
    /// </summary>
    private static OutgoingMessage Message(ushort op, string payloadHex, int? requestId, int? responseId, ResponseStatus status) =>
        new(op, Hex.Bytes(payloadHex)) { AckRequestId = requestId, AckResponseId = responseId, Status = status };

    /// <summary>
    /// op code, payload, request id, response id, status, frame. A request id travels with flag bit 0, a response
    /// id and the status byte with flag bit 1; both may be set, the request id first.
    /// </summary>
    public static TheoryData<ushort, string, int?, int?, ResponseStatus, string> Frames => new()
    {
        { 0x5753, "00000005", null, null, ResponseStatus.Default, "00 5753 00000004 00000005" },
        { 0x5753, "", 1, null, ResponseStatus.Default, "01 5753 00000000 00000001" },
        { 0x3533, "", null, 7, ResponseStatus.Success, "02 3533 00000000 00000007 01" },
        { 0x3533, "AB", 3, 7, ResponseStatus.Error, "03 3533 00000001 AB 00000003 00000007 03" },
        { 0xFFFF, "", -1, int.MinValue, ResponseStatus.Banned, "03 FFFF 00000000 FFFFFFFF 80000000 0D" },
        { 0x0023, "", null, null, ResponseStatus.Success, "00 0023 00000000" }, // a status without a response id does not travel
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void BuildsTheFrame(ushort op, string payload, int? requestId, int? responseId, ResponseStatus status, string frame)
    {
        var message = Message(op, payload, requestId, responseId, status);
        // The expected text goes through Hex.Bytes and back, so the blanks that separate its
        // fields do not count.
        Assert.Equal(Hex.Of(Hex.Bytes(frame)), Hex.Of(message.ToBytes()));
        // FrameLength must agree with the bytes really written. For the row with payload AB and
        // both ids that is 7 + 1 + 4 + 4 + 1 = 17.
        Assert.Equal(message.FrameLength, message.ToBytes().Length);
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void ParsesTheFrameWithIdsSwappedToTheReceiversView(ushort op, string payload, int? requestId, int? responseId, ResponseStatus status, string frame)
    {
        // Behind two junk bytes and before trailing ones: the start offset counts, bytes after the frame are ignored.
        var buffer = Hex.Bytes("EEEE " + frame + " 99");
        // Start 2 skips the two EE bytes. The trailing 99 must not end up in the payload or in an
        // id.
        var message = (IncomingMessage)MessageFactory.FromBytes(buffer, 2, peer)!;

        Assert.Equal(op, message.OpCode);
        Assert.Equal(Hex.Bytes(payload), message.Data);
        Assert.Equal(requestId, message.AckResponseId); // the id an answer must carry
        Assert.Equal(requestId.HasValue, message.IsExpectingResponse);
        Assert.Equal(responseId, message.AckRequestId); // the local request this answers
        // In the last row the sender had set Success but no response id, so the receiver sees
        // Default.
        Assert.Equal(responseId.HasValue ? status : ResponseStatus.Default, message.Status);
        Assert.Same(peer, message.Peer);
    }

    /// <summary>
    /// The field bears its type's name, so the FromBytes call in the parsing test runs on this
    /// instance.
    /// </summary>
    private static readonly MessageFactory MessageFactory = new();

    /// <summary>
    /// The fixed part takes 7 bytes, so the first row ends inside the length field. FFFFFFFF reads
    /// as -1 and 80000000 as the smallest int; both must be refused before they are used as a size.
    /// In the row with flags 03 both ids are complete but the status byte is missing.
    /// </summary>
    [Theory]
    [InlineData("00 5753 0000", 0)]                               // the Part's 5-byte buffer
    [InlineData("00 5753 00000004 0000", 0)]                      // payload length beyond the buffer
    [InlineData("00 5753 FFFFFFFF", 0)]                           // negative length
    [InlineData("00 5753 80000000 00", 0)]
    [InlineData("01 5753 00000000 000000", 0)]                    // request id cut short
    [InlineData("02 5753 00000000 00000007", 0)]                  // status byte missing
    [InlineData("03 5753 00000000 00000001 00000007", 0)]
    [InlineData("00 5753 00000000", 8)]                           // start beyond the buffer
    [InlineData("00 5753 00000000", -1)]
    [InlineData("", 0)]
    public void BadFrameIsLoggedAndGivesNoMessage(string hex, int start)
    {
        using var console = new CapturingConsole();
        LogManager.ResetForTests();
        LogManager.Initialize(new LogHandler[] { LogAppenders.ConsoleAppender }, LogLevel.All);
        // LogManager is static and this class has no Dispose, so the reset has to happen even when
        // a check fails. Otherwise the appender would stay registered for later tests.
        try
        {
            Assert.Null(MessageHelper.FromBytes(Hex.Bytes(hex), start, peer));
            var line = Assert.Single(console.Lines);
            Assert.Equal(ConsoleChannel.Error, line.Channel);
            Assert.StartsWith("[Error | Logs] WS Failed parsing an incoming message ", line.Line);
            // Some reason must follow the fixed prefix, but its wording is left open.
            Assert.True(line.Line.Length > "[Error | Logs] WS Failed parsing an incoming message ".Length);
        }
        finally
        {
            LogManager.ResetForTests();
        }
    }

    [Fact]
    public void HelperPayloadsAreTheTypedBytes()
    {
        // Flags 00, op code 5753, length 00000004, then the int 5 as 00000005.
        Assert.Equal("0057530000000400000005", Hex.Of(MessageHelper.Create(CvnOpCodes.Ping, 5).ToBytes()));
        Assert.Equal("00", Hex.Of(MessageHelper.Create(1, false).Data));
        Assert.Equal("01", Hex.Of(MessageHelper.Create(1, true).Data));
        // A bare string is sent as UTF-8 with no length in front; é takes two bytes. Inside a
        // packet, as two lines below, a string has a 2-byte length before it.
        Assert.Equal("C3A9", Hex.Of(MessageHelper.Create(1, "é").Data));
        Assert.Empty(MessageHelper.Create(1).Data);
        Assert.Equal("0001" + "78", Hex.Of(MessageHelper.Create(1, new NamePacket { Name = "x" }).Data));
    }

    [Fact]
    public void SetBinaryReplacesThePayloadForChaining()
    {
        var message = new OutgoingMessage(9);
        // It returns the same message, so calls can be chained, and the length in the frame
        // follows the new payload.
        Assert.Same(message, message.SetBinary(new byte[] { 1 }));
        Assert.Equal("00 0009 00000001 01".Replace(" ", ""), Hex.Of(message.ToBytes()));
    }

    [Fact]
    public void WriteFrameFillsAPooledBufferAndRefusesAShortOne()
    {
        var message = Message(0x5753, "0102", 5, null, ResponseStatus.Default);
        var buffer = new byte[64];
        // The result is the number of bytes written, here 7 + 2 + 4 = 13, and only that much of
        // the 64-byte buffer is the frame.
        var n = message.WriteFrame(buffer);
        Assert.Equal(Hex.Of(message.ToBytes()), Hex.Of(buffer.AsSpan(0, n)));
        // A buffer one byte too small, 12 here, is refused with an exception and not filled with a
        // cut frame.
        Assert.Throws<ArgumentException>(() => message.WriteFrame(new byte[n - 1]));
    }
}
