using System.Buffers.Binary;

namespace Corvenet.Core;

/// <summary>A message being built for sending: op code, payload, optional ids and status.</summary>
public class OutgoingMessage : IOutgoingMessage
{
    /// <summary>A message with an empty payload.</summary>
    public OutgoingMessage(ushort opCode) : this(opCode, Array.Empty<byte>())
    {
    }

    /// <summary>A message with the given payload.</summary>
    public OutgoingMessage(ushort opCode, byte[] data)
    {
        OpCode = opCode;
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    /// <inheritdoc />
    public virtual ushort OpCode { get; }

    /// <inheritdoc />
    public virtual byte[] Data { get; private set; }

    /// <inheritdoc />
    public virtual int? AckRequestId { get; set; }

    /// <inheritdoc />
    public virtual int? AckResponseId { get; set; }

    /// <inheritdoc />
    public virtual byte Flags => 0;

    /// <summary>The status sent with a response; <see cref="ResponseStatus.Default"/> when made.</summary>
    public virtual ResponseStatus Status { get; set; }

    /// <summary>Replaces the payload and returns this message, for chaining.</summary>
    public virtual OutgoingMessage SetBinary(byte[] data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        return this;
    }

    /// <summary>Bytes of this message's frame.</summary>
    public int FrameLength
    {
        get
        {
            var length = MessageFrame.HeaderSize + Data.Length;
            if (AckRequestId.HasValue)
                length += 4;
            if (AckResponseId.HasValue)
                length += 5;
            return length;
        }
    }

    /// <inheritdoc />
    public virtual byte[] ToBytes()
    {
        var frame = new byte[FrameLength];
        Write(frame);
        return frame;
    }

    /// <summary>
    /// Writes the frame into <paramref name="destination"/> (at least <see cref="FrameLength"/> bytes, e.g. a pooled
    /// buffer) and returns its length.
    /// </summary>
    public int WriteFrame(Span<byte> destination)
    {
        var length = FrameLength;
        if (destination.Length < length)
            throw new ArgumentException("Destination holds " + destination.Length + " bytes; the frame needs " + length + ".", nameof(destination));
        return Write(destination);
    }

    // Into a destination known to hold the frame.
    private int Write(Span<byte> destination)
    {
        var data = Data;
        destination[0] = MessageFrame.GenerateFlags(this);
        BinaryPrimitives.WriteUInt16BigEndian(destination[1..], OpCode);
        BinaryPrimitives.WriteInt32BigEndian(destination[3..], data.Length);
        data.CopyTo(destination[MessageFrame.HeaderSize..]);
        var position = MessageFrame.HeaderSize + data.Length;
        if (AckRequestId is { } requestId)
        {
            BinaryPrimitives.WriteInt32BigEndian(destination[position..], requestId);
            position += 4;
        }

        if (AckResponseId is { } responseId)
        {
            BinaryPrimitives.WriteInt32BigEndian(destination[position..], responseId);
            destination[position + 4] = unchecked((byte)Status); // only the low byte travels
            position += 5;
        }

        return position;
    }
}
