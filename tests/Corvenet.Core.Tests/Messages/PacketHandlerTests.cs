/*
 * Checks how a PacketHandler runs the callbacks attached to one op code. They are called in the
 * order they were added, and one that throws does not keep the later ones from running. The first
 * failure is thrown to the caller of Handle once all have run.
 */
using Corvenet.Core.Tests.Support;

namespace Corvenet.Core.Tests.Messages;

[Collection(ConsoleCollection.Name)]
public sealed class PacketHandlerTests
{
    private static readonly IncomingMessage Message = new(7, 0, Array.Empty<byte>(), DeliveryMethod.Reliable, new RecordingPeer());

    [Fact]
    public void CallsEveryCallbackInOrderAndNothingWhenNoneIsLeft()
    {
        var calls = new List<string>();
        // Kept in a variable because removal needs an equal delegate; writing the same lambda
        // again would not match it.
        IncommingMessageHandler first = _ => calls.Add("first");
        var handler = new PacketHandler(7, first);
        handler.Handler += _ => calls.Add("second");

        handler.Handle(Message);
        handler.Handler -= first;
        handler.Handle(Message);

        Assert.Equal(new[] { "first", "second", "second" }, calls);
        Assert.Equal(7, handler.OpCode);
        // Removing the only callback leaves a null delegate, which Handle must accept without
        // throwing.
        var empty = new PacketHandler(7, first);
        empty.Handler -= first;
        empty.Handle(Message);
    }

    [Fact]
    public void ThrowingCallbackDoesNotStopTheOthersAndItsFailureReachesTheDispatcher()
    {
        using var console = new CapturingConsole();
        var calls = new List<string>();
        var handler = new PacketHandler(7, _ => throw new InvalidOperationException("first broke"));
        handler.Handler += _ => calls.Add("second");
        handler.Handler += _ => throw new FormatException("third broke");

        // Two callbacks fail, but only the first exception comes out, and "second" in the list
        // shows that the calls went on after it. Exact type and message tell it from the third
        // one's FormatException.
        var e = Assert.Throws<InvalidOperationException>(() => handler.Handle(Message));

        Assert.Equal("first broke", e.Message);
        Assert.Equal(new[] { "second" }, calls);
    }
}
