using Corvenet.Core;

namespace Corvenet.Services.Chat;

/// <summary>
/// A plain message (no request or response id) whose frame is made once and handed as the same bytes to every
/// peer it is sent to: a broadcast to a channel of N members serializes once, not N times. The queued frames
/// are only read, so sharing them is safe.
/// </summary>
internal sealed class SharedFrameMessage : OutgoingMessage
{
    private byte[]? frame;

    public SharedFrameMessage(ushort opCode, byte[] data) : base(opCode, data)
    {
    }

    // No ids may be set on a frame shared between peers.
    public override int? AckRequestId
    {
        get => null;
        set => throw new InvalidOperationException("A shared frame is a plain message; it cannot be sent as a request.");
    }

    public override int? AckResponseId
    {
        get => null;
        set => throw new InvalidOperationException("A shared frame is a plain message; it cannot answer a request.");
    }

    public override byte[] ToBytes() => frame ??= base.ToBytes();
}
