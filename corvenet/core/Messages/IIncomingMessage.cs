namespace Corvenet.Core;

/// <summary>A received message: op code, payload, ids and status, and the means to answer it.</summary>
public interface IIncomingMessage
{
    /// <summary>The operation.</summary>
    ushort OpCode { get; }

    /// <summary>The peer it arrived on.</summary>
    IPeer Peer { get; }

    /// <summary>Id of the local request this message answers (carried with flag bit 1); null for a plain message.</summary>
    int? AckRequestId { get; }

    /// <summary>Whether the sender waits for an answer (the frame carried a request id).</summary>
    bool IsExpectingResponse { get; }

    /// <summary>The status of a response; <see cref="ResponseStatus.Default"/> otherwise.</summary>
    ResponseStatus Status { get; }

    /// <summary>The payload.</summary>
    byte[] Data { get; }

    /// <summary>Answers with the given payload.</summary>
    void Respond(byte[] data, ResponseStatus statusCode = ResponseStatus.Default);

    /// <summary>Answers with a packet's bytes.</summary>
    void Respond(ISerializablePacket packet, ResponseStatus statusCode = ResponseStatus.Default);

    /// <summary>Answers with an empty payload.</summary>
    void Respond(ResponseStatus statusCode = ResponseStatus.Default);

    /// <summary>Answers with a text's UTF-8 bytes.</summary>
    void Respond(string message, ResponseStatus statusCode = ResponseStatus.Default);

    /// <summary>Answers with a big-endian 32-bit integer.</summary>
    void Respond(int response, ResponseStatus statusCode = ResponseStatus.Default);

    /// <summary>Answers with one byte, 1 or 0.</summary>
    void Respond(bool response, ResponseStatus statusCode = ResponseStatus.Default);

    /// <summary>The payload.</summary>
    byte[] AsBytes();

    /// <summary>The payload decoded as UTF-8.</summary>
    string AsString();

    /// <summary><paramref name="defaultValue"/> for an empty payload, else <see cref="AsString()"/>.</summary>
    string AsString(string defaultValue);

    /// <summary>The first 4 bytes as a big-endian integer; fails naming startIndex when fewer arrived.</summary>
    int AsInt();

    /// <summary>The payload read as a packet; a short payload fails in the packet's reader.</summary>
    T AsPacket<T>() where T : ISerializablePacket, new();

    /// <summary>The payload read as a packet list: a 32-bit count, then the packets.</summary>
    List<T> AsPacketsList<T>() where T : ISerializablePacket, new();
}
