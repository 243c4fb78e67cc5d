/*
 * Covers the receiving side of a message: how it answers its sender and how its payload is read as
 * typed values. Messages are made by parsing hex frames, so the ids pass through the real parser.
 * Respond builds an outgoing message and hands it to the peer, where RecordingPeer keeps the frame
 * and the delivery method for comparison. The accessors read the same payload bytes in different
 * forms and throw to the caller when the bytes do not fit.
 */
using Corvenet.Core.Tests.Support;

namespace Corvenet.Core.Tests.Messages;

public sealed class IncomingMessageTests
{
    private readonly RecordingPeer peer = new();

    /// <summary>
    /// The frame starts at offset 0 and must be valid, as the null result of a failed parse is not
    /// checked here.
    /// </summary>
    private IncomingMessage Received(string frameHex) =>
        (IncomingMessage)new MessageFactory().FromBytes(Hex.Bytes(frameHex), 0, peer)!;

    /// <summary>
    /// In Respond(7, ResponseStatus.Failed) the first argument is the payload and the second the
    /// status, so 7 appears both as the int 00000007 and as the final byte 07. Without a status the
    /// byte is 00.
    /// </summary>
    public static TheoryData<string, Action<IncomingMessage>, string> Answers => new()
    {
        // A request that carried the id 12 is answered with flag bit 1, that id, its own op code and the status.
        { "01 3533 00000000 0000000C", m => m.Respond(ResponseStatus.Success), "02 3533 00000000 0000000C 01" },
        { "01 3533 00000000 0000000C", m => m.Respond(), "02 3533 00000000 0000000C 00" },
        { "01 3533 00000000 0000000C", m => m.Respond(7, ResponseStatus.Failed), "02 3533 00000004 00000007 0000000C 07" },
        { "01 3533 00000000 0000000C", m => m.Respond(true), "02 3533 00000001 01 0000000C 00" },
        { "01 3533 00000000 0000000C", m => m.Respond("é", ResponseStatus.Error), "02 3533 00000002 C3A9 0000000C 03" },
        { "01 3533 00000000 0000000C", m => m.Respond(new byte[] { 0xAA }, ResponseStatus.Invalid), "02 3533 00000001 AA 0000000C 05" },
        { "01 3533 00000000 0000000C", m => m.Respond(new NamePacket { Name = "x" }, ResponseStatus.Success), "02 3533 00000003 000178 0000000C 01" },
        // Nothing was expected: an ordinary message with that op code goes out and the status stays behind.
        { "00 3533 00000000", m => m.Respond(ResponseStatus.Success), "00 3533 00000000" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void RespondSendsTheAnswerReliablyOnThePeer(string request, Action<IncomingMessage> respond, string answer)
    {
        respond(Received(request));
        // Exactly one frame may go out for each Respond call.
        var sent = Assert.Single(peer.Sent);
        Assert.Equal(Hex.Of(Hex.Bytes(answer)), sent.Frame);
        Assert.Equal(DeliveryMethod.Reliable, sent.Method);
    }

    [Fact]
    public void TypedAccessorsReadThePayload()
    {
        var empty = Received("00 0001 00000000");
        Assert.False(empty.HasData);
        // The default is used only when the payload is empty; without one the result is an empty
        // string, not null.
        Assert.Equal("x", empty.AsString("x"));
        Assert.Equal("", empty.AsString());

        var number = Received("00 0001 00000005 FFFFFFFE 77");
        Assert.Equal(-2, number.AsInt()); // the first 4 bytes
        // ToString gives Base64 of all five bytes, including the 77 that AsInt ignored.
        Assert.Equal("/////nc=", number.ToString());

        var text = Received("00 0001 00000002 C3A9");
        Assert.Equal("é", text.AsString("x"));
        // AsBytes hands out the message's own array, so writing to the result changes the message.
        Assert.Same(text.Data, text.AsBytes());

        Assert.Equal("x", Received("00 0001 00000003 000178").AsPacket<NamePacket>().Name);
        // The list starts with a 4-byte count, 2 here, and each packet takes 3 bytes: 4 + 3 + 3 =
        // 10, the 0A in the length.
        Assert.Equal(new[] { "a", "b" }, Received("00 0001 0000000A 00000002 000161 000162").AsPacketsList<NamePacket>().Select(p => p.Name));
    }

    [Fact]
    public void AccessorsFailToTheCallerWhenThePayloadDoesNotFit()
    {
        Assert.Equal("startIndex", Assert.Throws<ArgumentOutOfRangeException>(() => Received("00 0001 00000003 000000").AsInt()).ParamName);
        // The string length says 5 but no bytes follow.
        Assert.Throws<EndOfStreamException>(() => Received("00 0001 00000002 0005").AsPacket<NamePacket>());
        // The count claims 2147483647 packets with none behind it. The read must fail for lack of
        // input, whatever the count says.
        Assert.Throws<EndOfStreamException>(() => Received("00 0001 00000004 7FFFFFFF").AsPacketsList<NamePacket>());
    }

    [Fact]
    public void MessageWithoutAPeerRefusesToRespond()
    {
        // Built directly, because Received supplies a peer.
        var orphan = new IncomingMessage(1, 0, Array.Empty<byte>(), DeliveryMethod.Reliable, null!);
        Assert.Throws<InvalidOperationException>(() => orphan.Respond(ResponseStatus.Success));
    }
}
