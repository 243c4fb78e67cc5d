using System.Collections.Concurrent;
using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Services.Notifications;

/// <summary>
/// The master's notifications: signed-in users are recipients, and texts go to all of them, to a list of the
/// master's connections, or to the players of a room. Texts sent to all can be kept as promised messages that every
/// later sign-in receives, oldest first. Servers (rooms) send with the Notification request once their permission
/// level is high enough; the master's own pages call <see cref="NoticeToAll"/>.
/// </summary>
/// <remarks>
/// Requests arrive on connection threads, sign-ins and sign-outs on the accounts module's threads, and the notify
/// page calls from the web server's thread: the recipients live in a thread-safe map and the promised messages
/// under a lock of their own.
/// </remarks>
public partial class NotificationModule : BaseServerModule
{
    /// <summary>The failure text of a send to users when the master has no accounts module.</summary>
    public const string NoAuthModuleText = "This message is for authorized users, but auth module is not found";

    /// <summary>Description shown on dashboards and pages.</summary>
    public const string DescriptionText = "This is the NotificationModule theat helps rooms send notifications to their players or helps admins of Master server send notifications to list of recipients";

    /// <summary>Follow the accounts module, so that signed-in users become recipients.</summary>
    public bool useAuthModule = true;

    /// <summary>Notify room players through the rooms module.</summary>
    public bool useRoomsModule = true;

    /// <summary>
    /// Lowest permission level of a connection that may send the Notification request. Above 0, so only servers
    /// that raised their level with a permission key may notify players.
    /// </summary>
    public int notifyPermissionLevel = 1;

    /// <summary>How many promised messages are kept; 0 or less keeps none.</summary>
    public int maxPromisedMessages = 10;

    private readonly ConcurrentDictionary<string, NotificationRecipient> registeredRecipients = new(StringComparer.Ordinal);
    private readonly List<string> promisedMessages = [];
    private readonly object promisedLock = new();
    private readonly Action<IUserPeerExtension> loggedInHandler;
    private readonly Action<IUserPeerExtension> loggedOutHandler;
    private AuthModuleBase? authModule;

    /// <summary>A module with the default settings.</summary>
    public NotificationModule()
    {
        loggedInHandler = OnUserLoggedInEventHandler;
        loggedOutHandler = OnUserLoggedOutEventHandler;
    }

    /// <summary>
    /// The accounts module found at initialization, or null. Either accounts module serves (the toolkit's and the
    /// game's share this base and its sign-in events).
    /// </summary>
    public AuthModuleBase? AuthModule => authModule;

    /// <summary>The recipients now.</summary>
    public ICollection<NotificationRecipient> Recipients => registeredRecipients.Values;

    /// <summary>Number of recipients.</summary>
    public int RecipientsCount => registeredRecipients.Count;

    /// <summary>A copy of the promised messages, oldest first.</summary>
    public List<string> PromisedMessages
    {
        get
        {
            lock (promisedLock)
                return new List<string>(promisedMessages);
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        AddOptionalDependency<AuthModuleBase>();
        AddRoomsDependency();
    }

    /// <inheritdoc />
    public override void Initialize(IServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        authModule = server.GetModule<AuthModuleBase>();
        if (useAuthModule)
        {
            if (authModule != null)
            {
                authModule.OnUserLoggedInEvent += loggedInHandler;
                authModule.OnUserLoggedOutEvent += loggedOutHandler;
            }
            else
            {
                logger.Error(GetType().Name + " was set to use AuthModule, but AuthModule was not found");
            }
        }
        FindRoomsModule(server);

        server.RegisterMessageHandler(CvnOpCodes.SubscribeToNotifications, OnSubscribeToNotificationsMessageHandler);
        server.RegisterMessageHandler(CvnOpCodes.UnsubscribeFromNotifications, OnUnsubscribeFromNotificationsMessageHandler);
        server.RegisterMessageHandler(CvnOpCodes.Notification, OnNotificationMessageHandler);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (authModule != null)
        {
            authModule.OnUserLoggedInEvent -= loggedInHandler;
            authModule.OnUserLoggedOutEvent -= loggedOutHandler;
        }
        base.OnDestroy();
    }

    // ---- Recipients ---------------------------------------------------------------------------------------

    /// <summary>The recipient of the user's id: the one already there, else a new one on the user's connection.</summary>
    public NotificationRecipient AddRecipient(IUserPeerExtension user)
    {
        ArgumentNullException.ThrowIfNull(user);
        return registeredRecipients.GetOrAdd(user.UserId, static (_, u) => new NotificationRecipient(u), user);
    }

    /// <summary>Removes the recipient of the user id, if any.</summary>
    public void RemoveRecipient(string userId)
    {
        if (userId != null)
            registeredRecipients.TryRemove(userId, out _);
    }

    /// <summary>Whether the user id has a recipient.</summary>
    public bool HasRecipient(string userId) => userId != null && registeredRecipients.ContainsKey(userId);

    /// <summary>The recipient of the user id, or null.</summary>
    public NotificationRecipient? GetRecipient(string userId) =>
        userId != null && registeredRecipients.TryGetValue(userId, out var recipient) ? recipient : null;

    /// <summary>Whether the user id has a recipient, given in <paramref name="recipient"/>.</summary>
    public bool TryGetRecipient(string userId, out NotificationRecipient? recipient)
    {
        recipient = GetRecipient(userId);
        return recipient != null;
    }

    /// <summary>Whether the connection's permission level reaches <see cref="notifyPermissionLevel"/>; false without a security record.</summary>
    public virtual bool HasPermissionToNotify(IPeer peer)
    {
        var security = peer?.GetExtension<SecurityInfoPeerExtension>();
        return security != null && security.PermissionLevel >= notifyPermissionLevel;
    }

    /// <summary>A user signed in: it becomes a recipient and receives every promised message, oldest first. Accounts module's thread.</summary>
    protected virtual void OnUserLoggedInEventHandler(IUserPeerExtension user)
    {
        // Under the lock that a promised send to all holds, so such a text reaches the user exactly once: by that
        // send when the user is a recipient first, else by this replay.
        lock (promisedLock)
        {
            var recipient = AddRecipient(user);
            foreach (var text in promisedMessages)
                recipient.Notify(text);
        }
    }

    /// <summary>A user signed out or its connection closed: it is no longer a recipient. Accounts module's thread.</summary>
    protected virtual void OnUserLoggedOutEventHandler(IUserPeerExtension user) => RemoveRecipient(user.UserId);

    // ---- Sending ------------------------------------------------------------------------------------------

    /// <summary>
    /// Sends the text to every recipient and, with <paramref name="addToPromise"/>, keeps it (once) for users who
    /// sign in later, dropping the oldest beyond <see cref="maxPromisedMessages"/>. Without an accounts module nothing
    /// is sent or kept, and the result is false (logged), so that callers report the failure.
    /// </summary>
    /// <returns>True when the text was handed to every recipient.</returns>
    public virtual bool NoticeToAll(string textMessage, bool addToPromise)
    {
        ArgumentNullException.ThrowIfNull(textMessage);
        if (authModule == null)
        {
            logger.Error(NoAuthModuleText);
            return false;
        }
        if (!addToPromise)
        {
            NotifyAll(textMessage);
            return true;
        }
        lock (promisedLock)
        {
            NotifyAll(textMessage);
            Promise(textMessage);
        }
        return true;
    }

    private void NotifyAll(string textMessage)
    {
        foreach (var pair in registeredRecipients)
            pair.Value.Notify(textMessage);
    }

    // Under promisedLock.
    private void Promise(string textMessage)
    {
        if (promisedMessages.Contains(textMessage))
            return;
        if (maxPromisedMessages <= 0)
        {
            promisedMessages.Clear();
            return;
        }
        // A limit lowered at run time trims the list down to it.
        while (promisedMessages.Count >= maxPromisedMessages)
            promisedMessages.RemoveAt(0);
        promisedMessages.Add(textMessage);
    }

    /// <summary>Sends the text to one recipient; see <see cref="NoticeToRecipients"/>.</summary>
    public virtual bool NoticeToRecipient(int recipient, string textMessage) => NoticeToRecipients([recipient], textMessage);

    /// <summary>
    /// Sends the text to the signed-in recipients on the master's connections of the given peer ids, in order; an id
    /// without a connection, a signed-in user or a recipient is skipped. False (logged) without an accounts module.
    /// </summary>
    public virtual bool NoticeToRecipients(IReadOnlyList<int> recipients, string textMessage)
    {
        ArgumentNullException.ThrowIfNull(recipients);
        ArgumentNullException.ThrowIfNull(textMessage);
        if (authModule == null)
        {
            logger.Error(NoAuthModuleText);
            return false;
        }
        var server = Server;
        if (server == null)
            return false;
        for (var i = 0; i < recipients.Count; i++)
        {
            var user = server.GetPeer(recipients[i])?.GetExtension<IUserPeerExtension>();
            if (user != null && TryGetRecipient(user.UserId, out var recipient))
                recipient!.Notify(textMessage);
        }
        return true;
    }

    // ---- Requests -----------------------------------------------------------------------------------------

    /// <summary>The signed-in user of the connection becomes a recipient (an existing one is kept); nothing is replayed.</summary>
    protected virtual void OnSubscribeToNotificationsMessageHandler(IIncomingMessage message)
    {
        var user = message.Peer.GetExtension<IUserPeerExtension>();
        if (user == null)
        {
            logger.Error("Unauthorized user is trying to subscribe to notifications");
            message.Respond(ResponseStatus.Unauthorized);
            return;
        }
        AddRecipient(user);
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>The signed-in user of the connection stops being a recipient; Success also when not signed in.</summary>
    protected virtual void OnUnsubscribeFromNotificationsMessageHandler(IIncomingMessage message)
    {
        var user = message.Peer.GetExtension<IUserPeerExtension>();
        if (user != null)
            RemoveRecipient(user.UserId);
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>
    /// A server asks to notify: the players of a room (when <see cref="useRoomsModule"/> is set and the room id is 0
    /// or more), else the listed connections, else nobody. A send that could not be made answers Error with its text.
    /// </summary>
    protected virtual void OnNotificationMessageHandler(IIncomingMessage message)
    {
        if (!HasPermissionToNotify(message.Peer))
        {
            logger.Error("The room tries to send a notification, but does not have the right to do so");
            message.Respond(ResponseStatus.Unauthorized);
            return;
        }
        var packet = message.AsPacket<NotificationPacket>();
        if (string.IsNullOrEmpty(packet.Message))
        {
            logger.Error("Message cannot be empty");
            message.Respond(ResponseStatus.Invalid);
            return;
        }

        if (useRoomsModule && packet.RoomId >= 0)
        {
            if (!NoticeToRoom(packet.RoomId, packet.IgnoreRecipients, packet.Message))
            {
                message.Respond(RoomFailureText(packet.RoomId), ResponseStatus.Error);
                return;
            }
        }
        else if (packet.Recipients.Count > 0 && !NoticeToRecipients(packet.Recipients, packet.Message))
        {
            message.Respond(NoAuthModuleText, ResponseStatus.Error);
            return;
        }
        message.Respond(ResponseStatus.Success);
    }

    // ---- Info ---------------------------------------------------------------------------------------------

    /// <inheritdoc />
    public override CvnJson JsonInfo()
    {
        var json = base.JsonInfo();
        json.SetField("description", CvnJson.Create(DescriptionText));
        json.AddField("recipients", registeredRecipients.Count);
        return json;
    }

    /// <inheritdoc />
    public override CvnProperties Info()
    {
        var info = base.Info();
        info.Set("Description", DescriptionText);
        info.Set("Recipients", registeredRecipients.Count);
        return info;
    }
}
