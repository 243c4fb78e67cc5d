namespace Corvenet.Core;

/// <summary>Makes outgoing messages and parses frames.</summary>
public interface IMessageFactory
{
    /// <summary>A message with an empty payload.</summary>
    IOutgoingMessage Create(ushort opCode);

    /// <summary>A message with the given payload.</summary>
    IOutgoingMessage Create(ushort opCode, byte[] data);

    /// <summary>The message framed at <paramref name="start"/>, or null when the frame does not parse.</summary>
    IIncomingMessage? FromBytes(byte[] buffer, int start, IPeer peer);
}
