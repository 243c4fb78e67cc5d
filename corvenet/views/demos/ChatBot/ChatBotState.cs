namespace Corvenet.Views.Demos.ChatBot;

/// <summary>Where the chat-bot forwarder stands.</summary>
public enum ChatBotState
{
    /// <summary>Nothing to do: no service address or no token (logged at start).</summary>
    Idle,

    /// <summary>The bot check is out; nothing is forwarded yet.</summary>
    Checking,

    /// <summary>The service accepted the bot: error entries go to the chats.</summary>
    Forwarding,

    /// <summary>The service answered that it does not accept the bot; idle for good.</summary>
    Refused,

    /// <summary>The bot check failed (no connection, an HTTP error, an unreadable answer); idle for good.</summary>
    Failed,
}
