using Corvenet.Core;

namespace Corvenet.Services.Chat;

/// <summary>
/// One chat message: its kind, its receiver (a user name, or a channel name; empty for the sender's local
/// channel), its sender (always set by the server to the author's chat name) and its text. The text travels as
/// typed: nothing on either end interprets markup in it.
/// </summary>
public class ChatMessagePacket : SerializablePacket
{
    /// <summary>The kind of message.</summary>
    public ChatMessageType MessageType { get; set; }

    /// <summary>User name of a private message, or channel name of a channel message (empty: the local channel).</summary>
    public string Receiver { get; set; } = string.Empty;

    /// <summary>User name of the author; the server overwrites whatever a client sent.</summary>
    public string Sender { get; set; } = string.Empty;

    /// <summary>The text.</summary>
    public string Message { get; set; } = string.Empty;

    /// <inheritdoc />
    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write((byte)MessageType);
        writer.Write(Receiver);
        writer.Write(Sender);
        writer.Write(Message);
    }

    /// <inheritdoc />
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        MessageType = (ChatMessageType)reader.ReadByte();
        Receiver = reader.ReadString();
        Sender = reader.ReadString();
        Message = reader.ReadString();
    }
}
