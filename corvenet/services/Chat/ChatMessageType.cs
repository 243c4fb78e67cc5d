namespace Corvenet.Services.Chat;

/// <summary>The kind of a chat message; one byte on the wire.</summary>
public enum ChatMessageType : byte
{
    /// <summary>Not a valid message; the chat answers it NotHandled.</summary>
    Unknown = 0,

    /// <summary>From one user to another, by user name.</summary>
    PrivateMessage = 1,

    /// <summary>To every member of a channel, by channel name (empty: the sender's local channel).</summary>
    ChannelMessage = 2,
}
