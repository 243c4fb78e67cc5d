using System.Buffers.Binary;

namespace Corvenet.Core;

/// <summary>
/// Makes outgoing messages and parses frames. Holds no state; usable from any thread. A frame that does not parse
/// is logged and gives no message, so the caller drops it and the connection stays open.
/// </summary>
public sealed class MessageFactory : IMessageFactory
{
    /// <inheritdoc />
    public IOutgoingMessage Create(ushort opCode) => new OutgoingMessage(opCode);

    /// <inheritdoc />
    public IOutgoingMessage Create(ushort opCode, byte[] data) => new OutgoingMessage(opCode, data);

    /// <inheritdoc />
    public IIncomingMessage? FromBytes(byte[] buffer, int start, IPeer peer)
    {
        try
        {
            var message = TryParse(buffer, start, peer, out var failure);
            if (message == null)
                Logs.Error("WS Failed parsing an incoming message " + failure);
            return message;
        }
        catch (Exception e)
        {
            Logs.Error("WS Failed parsing an incoming message " + e);
            return null;
        }
    }

    /// <summary>
    /// <see cref="FromBytes"/> of a whole frame read in place (a connection's receive buffer): the message gets a
    /// copy of its payload and nothing else is kept.
    /// </summary>
    internal static IncomingMessage? FromFrame(ReadOnlySpan<byte> frame, IPeer peer)
    {
        var message = TryParse(frame, peer, out var failure);
        if (message == null)
            Logs.Error("WS Failed parsing an incoming message " + failure);
        return message;
    }

    /// <summary>
    /// Parses without throwing on bad input: every length is checked against the bytes that remain before it is
    /// used, so a hostile frame costs no allocation beyond its own size and no exception.
    /// </summary>
    internal static IncomingMessage? TryParse(byte[]? buffer, int start, IPeer peer, out string failure)
    {
        if (buffer == null)
        {
            failure = "no frame buffer";
            return null;
        }

        if (start < 0 || start > buffer.Length)
        {
            failure = "start " + start + " is outside the " + buffer.Length + "-byte buffer";
            return null;
        }

        return TryParse(buffer.AsSpan(start), peer, out failure);
    }

    /// <summary>Parses one whole frame; see <see cref="TryParse(byte[], int, IPeer, out string)"/>.</summary>
    internal static IncomingMessage? TryParse(ReadOnlySpan<byte> frame, IPeer peer, out string failure)
    {
        if (frame.Length < MessageFrame.HeaderSize)
        {
            failure = "a frame of " + frame.Length + " bytes is shorter than its " + MessageFrame.HeaderSize + "-byte header";
            return null;
        }

        var flags = frame[0];
        var opCode = BinaryPrimitives.ReadUInt16BigEndian(frame[1..]);
        var dataLength = BinaryPrimitives.ReadInt32BigEndian(frame[3..]);
        if (dataLength < 0 || dataLength > frame.Length - MessageFrame.HeaderSize)
        {
            failure = "dataLength " + dataLength + " does not fit the " + (frame.Length - MessageFrame.HeaderSize) + " bytes after the header";
            return null;
        }

        var position = MessageFrame.HeaderSize + dataLength;
        var needed = position;
        if ((flags & MessageFrame.RequestIdFlag) != 0)
            needed += 4;
        if ((flags & MessageFrame.ResponseIdFlag) != 0)
            needed += 5;
        if (needed > frame.Length)
        {
            failure = "flags 0x" + flags.ToString("X2") + " announce " + needed + " bytes, the frame has " + frame.Length;
            return null;
        }

        var data = dataLength == 0 ? Array.Empty<byte>() : frame.Slice(MessageFrame.HeaderSize, dataLength).ToArray();
        var message = new IncomingMessage(opCode, flags, data, DeliveryMethod.Reliable, peer) { SequenceChannel = 0 };
        if ((flags & MessageFrame.RequestIdFlag) != 0)
        {
            message.AckResponseId = BinaryPrimitives.ReadInt32BigEndian(frame[position..]);
            position += 4;
        }

        if ((flags & MessageFrame.ResponseIdFlag) != 0)
        {
            message.AckRequestId = BinaryPrimitives.ReadInt32BigEndian(frame[position..]);
            message.Status = (ResponseStatus)frame[position + 4];
        }

        failure = string.Empty;
        return message;
    }
}
