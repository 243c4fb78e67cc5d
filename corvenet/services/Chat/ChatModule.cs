using System.Collections.Concurrent;
using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Services.Chat;

/// <summary>
/// The master's chat: one chat user per connection, named channels with their members, private messages (user
/// to user) and channel messages (user to every member). Users enter by signing in through the toolkit's
/// <see cref="AuthModule"/> or by picking a chat name. Messages and new channel names can be screened by the
/// <see cref="CensorModule"/>.
/// </summary>
/// <remarks>
/// Requests arrive on the connection threads and closes on the threads that see them; all chat state is read and
/// changed under one module lock, and every send made under it only queues a frame.
/// </remarks>
public partial class ChatModule : BaseServerModule
{
    /// <summary>The sender of the warning that replaces a censored message; no user may pick this name, in any letter case.</summary>
    public const string AdminName = "Admin";

    /// <summary>Subscribe to the accounts module's sign-in and sign-out events.</summary>
    public bool useAuthModule = true;

    /// <summary>Screen messages, new channel names and picked names with the censor module.</summary>
    public bool useCensorModule = true;

    /// <summary>The first channel a user joins becomes his local channel.</summary>
    public bool setFirstChannelAsLocal = true;

    /// <summary>When a leave leaves exactly one channel, that channel becomes the local channel.</summary>
    public bool setLastChannelAsLocal = true;

    /// <summary>Users may choose a chat name with PickUsername.</summary>
    public bool allowUsernamePicking = true;

    /// <summary>Shortest name of a channel that may be created (UTF-16 units).</summary>
    public int minChannelNameLength = 5;

    /// <summary>Longest name of a channel that may be created (UTF-16 units).</summary>
    public int maxChannelNameLength = 25;

    /// <summary>Longest name a user may pick (UTF-16 units).</summary>
    public int maxUsernameLength = 24;

    /// <summary>
    /// Longest message text the chat relays (UTF-16 units); 0 or less: no limit. The chats view cuts a longer text
    /// to 200 units and adds "...", so 203 lets its longest message through.
    /// </summary>
    public int maxMessageLength = 203;

    /// <summary>Messages a user may send per <see cref="messageWindowSeconds"/>; 0 or less: no limit.</summary>
    public int maxMessagesPerWindow = 5;

    /// <summary>The sliding window of the message rate limit, in seconds.</summary>
    public double messageWindowSeconds = 5;

    /// <summary>Channels a user may be in at once.</summary>
    public int maxChannelsPerUser = 16;

    private readonly ConcurrentDictionary<string, ChatUserPeerExtension> chatUsers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ChatChannel> chatChannels = new(StringComparer.Ordinal);
    private readonly PeerActionHandler onClientDisconnected;

    /// <summary>Makes the module; its dependencies are declared when the component is created.</summary>
    public ChatModule()
    {
        onClientDisconnected = OnClientDisconnected;
    }

    /// <summary>The lock that guards all chat state; server code that walks channels or users takes it.</summary>
    public object SyncRoot { get; } = new();

    /// <summary>The clock of the message rate limit; tests replace it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The chat users by chat name.</summary>
    public IReadOnlyDictionary<string, ChatUserPeerExtension> ChatUsers => chatUsers;

    /// <summary>The channels by name.</summary>
    public IReadOnlyDictionary<string, ChatChannel> ChatChannels => chatChannels;

    /// <summary>The server's censor module, found at initialization, or null.</summary>
    public CensorModule? CensorModule { get; private set; }

    /// <summary>The toolkit's accounts module, found at initialization, or null.</summary>
    public AuthModule? AuthModule { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        AddOptionalDependency<AuthModule>();
        AddOptionalDependency<CensorModule>();
    }

    /// <inheritdoc />
    public override void Initialize(IServer server)
    {
        server.RegisterMessageHandler(CvnOpCodes.PickUsername, Guarded(OnPickUsernameRequestHandler));
        server.RegisterMessageHandler(CvnOpCodes.JoinChannel, Guarded(OnJoinChannelRequestHandler));
        server.RegisterMessageHandler(CvnOpCodes.LeaveChannel, Guarded(OnLeaveChannelRequestHandler));
        server.RegisterMessageHandler(CvnOpCodes.SetDefaultChannel, Guarded(OnSetDefaultChannelRequestHandler));
        server.RegisterMessageHandler(CvnOpCodes.GetUsersInChannel, Guarded(OnGetUsersInChannelRequestHandler));
        // Messages take the lock only for their look-ups, so that a broadcast's sends run outside it.
        server.RegisterMessageHandler(CvnOpCodes.ChatMessage, Guarded(OnChatMessageHandler, locked: false));
        server.RegisterMessageHandler(CvnOpCodes.GetCurrentChannels, Guarded(OnGetCurrentChannelsRequestHandler));

        AuthModule = server.GetModule<AuthModule>();
        CensorModule = server.GetModule<CensorModule>();

        if (useAuthModule)
        {
            if (AuthModule != null)
            {
                AuthModule.OnUserLoggedInEvent += OnUserLoggedInEventHandler;
                AuthModule.OnUserLoggedOutEvent += OnUserLoggedOutEventHandler;
            }
            else
            {
                logger.Error(GetType().Name + " was set to use AuthModule, but AuthModule was not found");
            }
        }
        if (useCensorModule && CensorModule == null)
            logger.Error(GetType().Name + " was set to use CensorModule, but CensorModule was not found");
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (AuthModule != null)
        {
            AuthModule.OnUserLoggedInEvent -= OnUserLoggedInEventHandler;
            AuthModule.OnUserLoggedOutEvent -= OnUserLoggedOutEventHandler;
        }
        base.OnDestroy();
    }

    /// <summary>The module for dashboards, with its users and channels counted now.</summary>
    public override CvnProperties Info()
    {
        var info = base.Info();
        info.Set("Chat users", chatUsers.Count);
        info.Set("Channels", chatChannels.Count);
        return info;
    }

    /// <summary>The module as JSON, with its users and channels counted now.</summary>
    public override CvnJson JsonInfo()
    {
        var json = base.JsonInfo();
        json.AddField("chatUsers", chatUsers.Count);
        json.AddField("channels", chatChannels.Count);
        return json;
    }

    // ---- Users -------------------------------------------------------------------------------------------

    /// <summary>Enters the user under his name and follows his connection's close; false when the name is taken.</summary>
    public virtual bool AddChatUser(ChatUserPeerExtension user)
    {
        ArgumentNullException.ThrowIfNull(user);
        lock (SyncRoot)
        {
            if (!chatUsers.TryAdd(user.Username, user))
            {
                logger.Error("Trying to add user " + user.Username + " to chat, but one is already connected");
                return false;
            }
            user.Peer.OnConnectionCloseEvent += onClientDisconnected;
            if (logger.IsLogging(LogLevel.Debug))
                logger.Debug("User " + user.Username + " has been successfully added to chat");
            return true;
        }
    }

    /// <summary>Takes the user out of the chat and out of every channel; his extension stays on the peer.</summary>
    public virtual void RemoveChatUser(ChatUserPeerExtension user)
    {
        ArgumentNullException.ThrowIfNull(user);
        lock (SyncRoot)
        {
            // Only this record: another record of the same name is someone else's.
            chatUsers.TryRemove(new KeyValuePair<string, ChatUserPeerExtension>(user.Username, user));
            foreach (var channel in user.CurrentChannels.ToArray())
                channel.RemoveUser(user);
            user.Peer.OnConnectionCloseEvent -= onClientDisconnected;
            if (logger.IsLogging(LogLevel.Debug))
                logger.Debug("User " + user.Username + " has been successfully removed from chat");
        }
    }

    /// <summary>A new chat user named <paramref name="username"/> on <paramref name="peer"/>, entered nowhere yet.</summary>
    public virtual ChatUserPeerExtension CreateChatUser(IPeer peer, string username)
    {
        if (logger.IsLogging(LogLevel.Debug))
            logger.Debug("Created new chat user " + username);
        return new ChatUserPeerExtension(peer, username);
    }

    // ---- Channels ----------------------------------------------------------------------------------------

    /// <summary>The channel of that name, made when missing, screening a new name with the censor when it is in use.</summary>
    public virtual ChatChannel? GetOrCreateChannel(string channelName) => GetOrCreateChannel(channelName, !useCensorModule);

    /// <summary>
    /// The channel of that name whatever its name, else a new one when the name's length is within the bounds and,
    /// unless <paramref name="ignoreForbidden"/>, the censor finds no forbidden word in it; else null.
    /// </summary>
    public virtual ChatChannel? GetOrCreateChannel(string channelName, bool ignoreForbidden)
    {
        ArgumentNullException.ThrowIfNull(channelName);
        lock (SyncRoot)
        {
            if (logger.IsLogging(LogLevel.Debug))
                logger.Debug("Trying to get channel " + channelName);
            if (chatChannels.TryGetValue(channelName, out var existing))
            {
                if (logger.IsLogging(LogLevel.Debug))
                    logger.Debug("Channel with name " + channelName + " is already created");
                return existing;
            }
            if (!CanCreateChannel(channelName, ignoreForbidden))
                return null;
            var channel = new ChatChannel(channelName, this);
            chatChannels[channelName] = channel;
            return channel;
        }
    }

    /// <summary>Whether a channel of that name could be made: its length within the bounds and no forbidden word in it.</summary>
    protected bool CanCreateChannel(string channelName, bool ignoreForbidden)
    {
        if (channelName.Length < minChannelNameLength || channelName.Length > maxChannelNameLength)
            return false;
        return ignoreForbidden || CensorModule == null || !CensorModule.HasCensoredWord(channelName);
    }

    /// <summary>
    /// Relays a chat message of <paramref name="sender"/> and answers <paramref name="message"/>: Success, or
    /// Failed with the reason. The sender is always the author's chat name. A text with a forbidden word goes
    /// nowhere: its author alone gets a warning from <see cref="AdminName"/>. False, with nothing answered, only
    /// for a message type other than private or channel.
    /// </summary>
    /// <remarks>
    /// The receiver is looked up under the module lock, but the frames go out after it is released: a broadcast
    /// to a large channel would otherwise hold every other request of the chat while it hands out its frames.
    /// Each member still gets one sender's messages in the order they were sent.
    /// </remarks>
    public virtual bool TryHandleChatMessage(ChatMessagePacket chatMessage, ChatUserPeerExtension sender, IIncomingMessage message)
    {
        try
        {
            chatMessage.Sender = sender.Username;
            // The censor holds no chat state: its check runs outside the lock.
            if (useCensorModule && CensorModule != null && CensorModule.HasCensoredWord(chatMessage.Message))
            {
                chatMessage.Receiver = sender.Username;
                chatMessage.Sender = AdminName;
                chatMessage.MessageType = ChatMessageType.PrivateMessage;
                chatMessage.Message = "Your text message contains forbidden word. Please be kind to all chat users";
            }

            IPeer? receiver = null;
            ChatChannel? channel = null;
            string? refusal = null;
            lock (SyncRoot)
            {
                switch (chatMessage.MessageType)
                {
                    case ChatMessageType.PrivateMessage:
                        if (chatUsers.TryGetValue(chatMessage.Receiver, out var user))
                            receiver = user.Peer;
                        else
                            refusal = "User '" + chatMessage.Receiver + "' is not online";
                        break;
                    case ChatMessageType.ChannelMessage when chatMessage.Receiver.Length == 0:
                        channel = sender.DefaultChannel;
                        if (channel == null)
                            refusal = "No channel is set to be your local channel";
                        break;
                    case ChatMessageType.ChannelMessage:
                        if (!chatChannels.TryGetValue(chatMessage.Receiver, out channel) || !sender.CurrentChannels.Contains(channel))
                            refusal = "You're not in the '" + chatMessage.Receiver + "' channel";
                        break;
                    default:
                        return false;
                }
            }

            if (refusal != null)
            {
                message.Respond(refusal, ResponseStatus.Failed);
                return true;
            }
            if (receiver != null)
                receiver.SendMessage(MessageHelper.Create(CvnOpCodes.ChatMessage, chatMessage));
            else
                channel!.BroadcastMessage(chatMessage);
            message.Respond(ResponseStatus.Success);
            return true;
        }
        catch (Exception error)
        {
            logger.Error(error.Message);
            message.Respond(error.Message, ResponseStatus.Error);
            return true;
        }
    }

    /// <summary>A user signed in through the accounts module: he enters the chat under his account name. Any thread.</summary>
    protected virtual void OnUserLoggedInEventHandler(IUserPeerExtension user)
    {
        var peer = user.Peer;
        if (peer == null)
            return;
        lock (SyncRoot)
        {
            // A peer that picked a name before signing in is renamed, rather than left behind as a second record.
            if (GetChatUser(peer) != null)
            {
                ChangeUsername(peer, user.Username, true);
                return;
            }
            var chatUser = CreateChatUser(peer, user.Username);
            if (AddChatUser(chatUser))
                peer.AddExtension(chatUser);
        }
    }

    /// <summary>A user signed out: he leaves the chat. Any thread.</summary>
    protected virtual void OnUserLoggedOutEventHandler(IUserPeerExtension user)
    {
        var peer = user.Peer;
        if (peer == null)
            return;
        lock (SyncRoot)
        {
            var chatUser = GetChatUser(peer);
            if (chatUser != null)
                RemoveChatUser(chatUser);
        }
    }

    /// <summary>A chat user's connection closed: he leaves the chat. Runs on the thread that saw the close.</summary>
    protected virtual void OnClientDisconnected(IPeer peer)
    {
        lock (SyncRoot)
        {
            peer.OnConnectionCloseEvent -= onClientDisconnected;
            var chatUser = GetChatUser(peer);
            if (chatUser != null)
                RemoveChatUser(chatUser);
        }
    }

    /// <summary>
    /// The peer's chat user while it is in the chat, else null. A user removed by a sign-out keeps his extension
    /// on the peer, but no longer speaks under that name: someone else may have taken it since.
    /// </summary>
    public ChatUserPeerExtension? GetChatUser(IPeer peer)
    {
        var user = peer.GetExtension<ChatUserPeerExtension>();
        return user != null && chatUsers.TryGetValue(user.Username, out var entered) && ReferenceEquals(entered, user) ? user : null;
    }

    /// <summary>
    /// Renames the peer's chat user: the old record leaves the chat, a new one is entered through
    /// <see cref="AddChatUser"/> (so it gets private messages and names stay unique) and attached, and, with
    /// <paramref name="joinSameChannels"/>, rejoins the old record's channels and keeps its local channel. A name
    /// that is taken (also the user's own) changes nothing; false then, and when the peer has no chat user.
    /// </summary>
    public bool ChangeUsername(IPeer peer, string newUsername, bool joinSameChannels)
    {
        ArgumentNullException.ThrowIfNull(peer);
        ArgumentNullException.ThrowIfNull(newUsername);
        lock (SyncRoot)
        {
            var old = GetChatUser(peer);
            if (old == null || chatUsers.ContainsKey(newUsername))
                return false;

            var channels = old.CurrentChannels.ToArray();
            var defaultChannel = old.DefaultChannel?.Name;
            RemoveChatUser(old);
            var renamed = CreateChatUser(peer, newUsername);
            if (!AddChatUser(renamed))
            {
                // Cannot happen under the lock after the check above; put the old record back rather than lose it.
                AddChatUser(old);
                foreach (var channel in channels)
                    GetOrCreateChannel(channel.Name)?.AddUser(old);
                return false;
            }
            peer.AddExtension(renamed);
            if (joinSameChannels)
            {
                foreach (var remembered in channels)
                {
                    var channel = GetOrCreateChannel(remembered.Name);
                    if (channel == null)
                        continue;
                    // The old record may have been the last member of a request-made channel, which was dropped.
                    if (!ReferenceEquals(channel, remembered) && remembered.RemoveWhenEmpty)
                        channel.RemoveWhenEmpty = true;
                    channel.AddUser(renamed);
                }
            }
            if (defaultChannel != null && chatChannels.TryGetValue(defaultChannel, out var local) && local.HasUser(newUsername))
                renamed.DefaultChannel = local;
            return true;
        }
    }

    // A request-made channel left empty goes, so clients cannot fill the module with empty channels.
    internal void DropEmptyChannel(ChatChannel channel)
    {
        lock (SyncRoot)
        {
            if (channel.UsersCount == 0)
                chatChannels.TryRemove(new KeyValuePair<string, ChatChannel>(channel.Name, channel));
        }
    }

    // A request runs under the module lock unless it takes it itself; a fault is logged and answered Error with
    // its message, and the lock is released on the way out. Made once per op code at registration.
    private IncommingMessageHandler Guarded(IncommingMessageHandler handler, bool locked = true) => message =>
    {
        try
        {
            if (!locked)
            {
                handler(message);
                return;
            }
            lock (SyncRoot)
                handler(message);
        }
        catch (Exception error)
        {
            logger.Error(error.Message);
            if (message.IsExpectingResponse)
                message.Respond(error.Message, ResponseStatus.Error);
        }
    };
}
