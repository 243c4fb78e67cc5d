using Corvenet.Core;

namespace Corvenet.Services;

/// <summary>The client API of chat on a connection; it follows the chat pushes from its construction on.</summary>
public class CvnChatClient : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/> with the chat push handlers in its table.</summary>
    public CvnChatClient(IClientSocket connection) : base(connection)
    {
        RegisterMessageHandler(CvnOpCodes.UserJoinedChannel, OnUserJoinedChannelMessageHandler);
        RegisterMessageHandler(CvnOpCodes.UserLeftChannel, OnUserLeftChannelMessageHandler);
        RegisterMessageHandler(CvnOpCodes.ChatMessage, OnChatMessageHandler);
    }

    /// <summary>A user joined one of this user's channels.</summary>
    protected virtual void OnUserJoinedChannelMessageHandler(IIncomingMessage message)
    {
    }

    /// <summary>A user left one of this user's channels.</summary>
    protected virtual void OnUserLeftChannelMessageHandler(IIncomingMessage message)
    {
    }

    /// <summary>A chat message arrived.</summary>
    protected virtual void OnChatMessageHandler(IIncomingMessage message)
    {
    }
}
