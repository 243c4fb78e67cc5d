using Corvenet.Core;
using Corvenet.Services.Chat;

namespace Corvenet.Services;

/// <summary>A user joined or left a channel.</summary>
public delegate void ChatUserHandler(string channel, string user);

/// <summary>A chat message arrived.</summary>
public delegate void ChatMessageHandler(ChatMessagePacket message);

/// <summary>The answer to a channel list: the channels (empty on failure) and the error text (empty on success).</summary>
public delegate void ChatChannelsCallback(List<ChatChannelInfo> channels, string error);

/// <summary>
/// The client API of the master's chat on a connection: pick a chat name, join channels, list them and send
/// messages; it raises events for the server's pushes from its construction on. Calls, callbacks and events
/// belong to the main thread.
/// </summary>
public class CvnChatClient : CvnBaseClient
{
    /// <summary>What a request on a connection that is not connected reports; nothing is sent then.</summary>
    public const string NotConnectedError = "Not connected";

    /// <summary>What a refusal without a text reports.</summary>
    public const string UnknownError = "Unknown error";

    /// <summary>A holder on <paramref name="connection"/> with the chat push handlers in its table.</summary>
    public CvnChatClient(IClientSocket connection) : base(connection)
    {
        RegisterMessageHandler(CvnOpCodes.UserJoinedChannel, OnUserJoinedChannelMessageHandler);
        RegisterMessageHandler(CvnOpCodes.UserLeftChannel, OnUserLeftChannelMessageHandler);
        RegisterMessageHandler(CvnOpCodes.ChatMessage, OnChatMessageHandler);
    }

    /// <summary>Raised on the main thread when a user joined one of this user's channels.</summary>
    public event ChatUserHandler? OnUserJoinedChannelEvent;

    /// <summary>Raised on the main thread when a user left one of this user's channels.</summary>
    public event ChatUserHandler? OnUserLeftChannelEvent;

    /// <summary>Raised on the main thread for every chat message this user receives.</summary>
    public event ChatMessageHandler? OnMessageReceivedEvent;

    /// <summary>Picks the chat name on the holder's connection.</summary>
    public void PickUsername(string username, SuccessCallback? callback) => PickUsername(username, callback, RequireConnection());

    /// <summary>Enters the chat under <paramref name="username"/>.</summary>
    public void PickUsername(string username, SuccessCallback? callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(username);
        SendText(CvnOpCodes.PickUsername, username, callback, connection);
    }

    /// <summary>Joins a channel on the holder's connection.</summary>
    public void JoinChannel(string channel, SuccessCallback? callback) => JoinChannel(channel, callback, RequireConnection());

    /// <summary>Joins <paramref name="channel"/>, which the server makes when it may.</summary>
    public void JoinChannel(string channel, SuccessCallback? callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(channel);
        SendText(CvnOpCodes.JoinChannel, channel, callback, connection);
    }

    /// <summary>Lists this user's channels on the holder's connection.</summary>
    public void GetMyChannels(ChatChannelsCallback? callback) => GetMyChannels(callback, RequireConnection());

    /// <summary>Lists this user's channels with their member counts; on failure an empty list and the error.</summary>
    public void GetMyChannels(ChatChannelsCallback? callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (!IsConnectedSocket(connection))
        {
            callback?.Invoke(new List<ChatChannelInfo>(), NotConnectedError);
            return;
        }
        connection.SendMessage(CvnOpCodes.GetCurrentChannels, (status, response) =>
        {
            if (callback == null)
                return;
            if (status != ResponseStatus.Success || response == null)
            {
                callback(new List<ChatChannelInfo>(), ErrorText(status, response));
                return;
            }
            callback(response.AsPacket<ChatChannelsListPacket>().Channels, string.Empty);
        });
    }

    /// <summary>Sends a message on the holder's connection.</summary>
    public void SendMessage(ChatMessagePacket packet, SuccessCallback? callback) => SendMessage(packet, callback, RequireConnection());

    /// <summary>Sends a private or channel message; the server sets its sender.</summary>
    public void SendMessage(ChatMessagePacket packet, SuccessCallback? callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(packet);
        ArgumentNullException.ThrowIfNull(connection);
        if (!IsConnectedSocket(connection))
        {
            callback?.Invoke(false, NotConnectedError);
            return;
        }
        connection.SendMessage(CvnOpCodes.ChatMessage, packet, (status, response) => Answer(callback, status, response));
    }

    /// <summary>A user joined a channel of this user's: element 0 the channel, element 1 the user.</summary>
    protected virtual void OnUserJoinedChannelMessageHandler(IIncomingMessage message)
    {
        var pair = new List<string>().FromBytes(message.Data);
        if (pair.Count >= 2)
            OnUserJoinedChannelEvent?.Invoke(pair[0], pair[1]);
    }

    /// <summary>A user left a channel of this user's: element 0 the channel, element 1 the user.</summary>
    protected virtual void OnUserLeftChannelMessageHandler(IIncomingMessage message)
    {
        var pair = new List<string>().FromBytes(message.Data);
        if (pair.Count >= 2)
            OnUserLeftChannelEvent?.Invoke(pair[0], pair[1]);
    }

    /// <summary>A chat message arrived.</summary>
    protected virtual void OnChatMessageHandler(IIncomingMessage message) =>
        OnMessageReceivedEvent?.Invoke(message.AsPacket<ChatMessagePacket>());

    private static void SendText(ushort opCode, string text, SuccessCallback? callback, IClientSocket connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (!IsConnectedSocket(connection))
        {
            callback?.Invoke(false, NotConnectedError);
            return;
        }
        connection.SendMessage(opCode, text, (status, response) => Answer(callback, status, response));
    }

    private static void Answer(SuccessCallback? callback, ResponseStatus status, IIncomingMessage? response)
    {
        if (callback == null)
            return;
        if (status == ResponseStatus.Success)
            callback(true, string.Empty);
        else
            callback(false, ErrorText(status, response));
    }

    // A connection that dropped after the check answers NotConnected without a message.
    private static string ErrorText(ResponseStatus status, IIncomingMessage? response)
    {
        if (response != null && response.Data.Length > 0)
            return response.AsString();
        return status == ResponseStatus.NotConnected ? NotConnectedError : UnknownError;
    }

    private IClientSocket RequireConnection() => Connection ?? throw new InvalidOperationException("The chat client has no connection");

    // Connected means past the access check: a request before it would be refused by the server's admission.
    private static bool IsConnectedSocket(IClientSocket connection) => connection.Status == ConnectionStatus.Connected;
}
