namespace Corvenet.Core;

/// <summary>
/// The ways to send a message, shared by peers and client sockets. A request (the forms with a callback) gets a
/// request id and a deadline; its callback receives the response, or NotConnected at once when there is no
/// connection, or Timeout when no answer came in time.
/// </summary>
public interface IMsgDispatcher
{
    /// <summary>On a socket, the socket's peer; on a peer, null.</summary>
    IPeer? Peer { get; }

    /// <summary>Sends a message without payload.</summary>
    void SendMessage(ushort opCode);

    /// <summary>Sends the packet's bytes.</summary>
    void SendMessage(ushort opCode, ISerializablePacket packet);

    /// <summary>Sends the packet's bytes as a request.</summary>
    void SendMessage(ushort opCode, ISerializablePacket packet, ResponseCallback? responseCallback);

    /// <summary>Sends a request without payload.</summary>
    void SendMessage(ushort opCode, ResponseCallback? responseCallback);

    /// <summary>Sends the bytes.</summary>
    void SendMessage(ushort opCode, byte[] data);

    /// <summary>Sends the bytes as a request.</summary>
    void SendMessage(ushort opCode, byte[] data, ResponseCallback? ackCallback);

    /// <summary>Sends the text's UTF-8 bytes.</summary>
    void SendMessage(ushort opCode, string data);

    /// <summary>Sends the text's UTF-8 bytes as a request.</summary>
    void SendMessage(ushort opCode, string data, ResponseCallback? responseCallback);

    /// <summary>Sends the number as 4 bytes, big-endian.</summary>
    void SendMessage(ushort opCode, int data);

    /// <summary>Sends the number as 4 bytes, big-endian, as a request.</summary>
    void SendMessage(ushort opCode, int data, ResponseCallback? responseCallback);

    /// <summary>Sends a message as built.</summary>
    void SendMessage(IOutgoingMessage message);

    /// <summary>Sends a message as a request; returns its request id, or -1 when not connected.</summary>
    int SendMessage(IOutgoingMessage message, ResponseCallback? responseCallback);
}
