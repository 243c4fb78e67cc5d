using System.Buffers;
using Corvenet.Core;

namespace Corvenet.Services.Chat;

/// <summary>
/// A named chat channel and its members, keyed by chat name. Its owning module's lock guards the members (a
/// channel made without a module guards them with a lock of its own); the join and leave pushes go out under it,
/// a broadcast's frames after it.
/// </summary>
public class ChatChannel
{
    private readonly Dictionary<string, ChatUserPeerExtension> users = new(StringComparer.Ordinal);
    private readonly PeerActionHandler onUserDisconnect;
    private readonly object syncRoot;

    /// <summary>A channel with its own lock, owned by no module.</summary>
    public ChatChannel(string name) : this(name, null)
    {
    }

    /// <summary>A channel of <paramref name="module"/>, guarded by the module's lock.</summary>
    public ChatChannel(string name, ChatModule? module)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Module = module;
        syncRoot = module?.SyncRoot ?? users;
        // One delegate for every subscribe and unsubscribe, so removing it always matches what was added.
        onUserDisconnect = OnUserDisconnect;
    }

    /// <summary>The channel's name.</summary>
    public string Name { get; }

    /// <summary>The module the channel belongs to, or null.</summary>
    public ChatModule? Module { get; }

    /// <summary>
    /// Whether the channel was made by a client's request rather than by server code: such a channel is dropped
    /// from its module when its last member leaves, so clients cannot pile up empty channels.
    /// </summary>
    public bool RemoveWhenEmpty { get; set; }

    /// <summary>The members. Enumerate it under the module's lock.</summary>
    public IEnumerable<ChatUserPeerExtension> Users => users.Values;

    /// <summary>How many members the channel has.</summary>
    public int UsersCount => users.Count;

    /// <summary>Whether a member is named <paramref name="username"/>.</summary>
    public bool HasUser(string username) => users.ContainsKey(username);

    /// <summary>Tells every member but the new one that <paramref name="newUser"/> joined.</summary>
    public virtual void NotifyOnJoined(ChatUserPeerExtension newUser)
    {
        var message = new SharedFrameMessage(CvnOpCodes.UserJoinedChannel, new[] { Name, newUser.Username }.ToBytes());
        foreach (var user in users.Values)
        {
            if (!string.Equals(user.Username, newUser.Username, StringComparison.Ordinal))
                user.Peer.SendMessage(message, DeliveryMethod.ReliableFragmented);
        }
    }

    /// <summary>Tells the remaining members that <paramref name="removedUser"/> left.</summary>
    public virtual void NotifyOnLeft(ChatUserPeerExtension removedUser)
    {
        if (users.Count == 0)
            return;
        var message = new SharedFrameMessage(CvnOpCodes.UserLeftChannel, new[] { Name, removedUser.Username }.ToBytes());
        foreach (var user in users.Values)
            user.Peer.SendMessage(message, DeliveryMethod.ReliableFragmented);
    }

    /// <summary>True when no member has the user's name.</summary>
    public virtual bool IsUserAllowed(ChatUserPeerExtension user) => !users.ContainsKey(user.Username);

    /// <summary>The connection of a member closed: he leaves the channel. Runs on the thread that saw the close.</summary>
    public virtual void OnUserDisconnect(IPeer peer)
    {
        var user = peer.GetExtension<ChatUserPeerExtension>();
        if (user != null)
            RemoveUser(user);
    }

    /// <summary>
    /// Sends the message to every member, the sender included, with this channel as its receiver. The members are
    /// taken under the lock and the frame, made once, is handed to each of them after it, so a large channel does
    /// not hold the chat while its frames go out.
    /// </summary>
    public virtual void BroadcastMessage(ChatMessagePacket packet)
    {
        IPeer[] peers;
        int count;
        lock (syncRoot)
        {
            packet.Receiver = Name;
            count = users.Count;
            peers = ArrayPool<IPeer>.Shared.Rent(Math.Max(count, 1));
            var i = 0;
            foreach (var user in users.Values)
                peers[i++] = user.Peer;
        }
        try
        {
            var message = new SharedFrameMessage(CvnOpCodes.ChatMessage, packet.ToBytes());
            for (var i = 0; i < count; i++)
                peers[i].SendMessage(message, DeliveryMethod.ReliableFragmentedSequenced);
        }
        finally
        {
            Array.Clear(peers, 0, count);
            ArrayPool<IPeer>.Shared.Return(peers);
        }
    }

    /// <summary>Adds the user unless a member has his name; tells the other members. False when refused.</summary>
    public bool AddUser(ChatUserPeerExtension user)
    {
        ArgumentNullException.ThrowIfNull(user);
        lock (syncRoot)
        {
            if (!IsUserAllowed(user))
                return false;
            user.Peer.OnConnectionCloseEvent += onUserDisconnect;
            users[user.Username] = user;
            user.CurrentChannels.Add(this);
            NotifyOnJoined(user);
            return true;
        }
    }

    /// <summary>
    /// Takes the user out of the channel (also when he was not in it): the remaining members are told, and the
    /// channel stops being his local one. A request-made channel left empty is dropped from its module.
    /// </summary>
    public void RemoveUser(ChatUserPeerExtension user)
    {
        ArgumentNullException.ThrowIfNull(user);
        lock (syncRoot)
        {
            user.Peer.OnConnectionCloseEvent -= onUserDisconnect;
            user.CurrentChannels.Remove(this);
            if (users.TryGetValue(user.Username, out var member) && ReferenceEquals(member, user))
            {
                users.Remove(user.Username);
                NotifyOnLeft(user);
            }
            if (ReferenceEquals(user.DefaultChannel, this))
                user.DefaultChannel = null;
            if (RemoveWhenEmpty && users.Count == 0)
                Module?.DropEmptyChannel(this);
        }
    }
}
