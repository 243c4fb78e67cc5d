namespace Corvenet.Core;

/// <summary>A message being built for sending.</summary>
public interface IOutgoingMessage
{
    /// <summary>The operation.</summary>
    ushort OpCode { get; }

    /// <summary>The payload; never null.</summary>
    byte[] Data { get; }

    /// <summary>Id of the request this message opens; written after the payload with flag bit 0.</summary>
    int? AckRequestId { get; set; }

    /// <summary>Id of the request this message answers; written with flag bit 1 and the status.</summary>
    int? AckResponseId { get; set; }

    /// <summary>Extra flag bits; always 0.</summary>
    byte Flags { get; }

    /// <summary>The status sent with a response (its low byte).</summary>
    ResponseStatus Status { set; }

    /// <summary>The message's frame.</summary>
    byte[] ToBytes();
}
