using Corvenet.Core;

namespace Corvenet.Services.Chat;

/// <summary>
/// One chat participant, attached to its connection. The chat module's lock guards every field but
/// <see cref="Username"/> and <see cref="Peer"/>, which never change.
/// </summary>
public class ChatUserPeerExtension : IPeerExtension
{
    // Times (UTC ticks) of the user's last accepted messages, oldest at messageRingStart; for the rate limit.
    private long[] messageTimes = Array.Empty<long>();
    private int messageRingStart;
    private int messageCount;

    /// <summary>A chat user named <paramref name="username"/> on <paramref name="peer"/>, in no channel yet.</summary>
    public ChatUserPeerExtension(IPeer peer, string username)
    {
        Peer = peer ?? throw new ArgumentNullException(nameof(peer));
        Username = username ?? throw new ArgumentNullException(nameof(username));
    }

    /// <summary>The channels the user is in.</summary>
    public HashSet<ChatChannel> CurrentChannels { get; } = new();

    /// <summary>The local channel: it receives the user's channel messages that name no channel.</summary>
    public ChatChannel? DefaultChannel { get; set; }

    /// <summary>The chat name: the user's key in the module and in every channel.</summary>
    public string Username { get; }

    /// <summary>The connection.</summary>
    public IPeer Peer { get; }

    IPeer? IPeerExtension.Peer => Peer;

    /// <summary>
    /// Takes one message at <paramref name="nowTicks"/> when fewer than <paramref name="limit"/> were taken in the
    /// window before it; false (and nothing recorded) otherwise. A limit of 0 or less takes every message.
    /// </summary>
    internal bool TryTakeMessage(long nowTicks, int limit, long windowTicks)
    {
        if (limit <= 0)
            return true;
        if (messageTimes.Length != limit)
        {
            // The setting changed (or this is the first message): start a fresh window of the new size.
            messageTimes = new long[limit];
            messageRingStart = 0;
            messageCount = 0;
        }
        if (messageCount == limit)
        {
            if (nowTicks - messageTimes[messageRingStart] < windowTicks)
                return false;
            messageRingStart = (messageRingStart + 1) % limit;
            messageCount--;
        }
        messageTimes[(messageRingStart + messageCount) % limit] = nowTicks;
        messageCount++;
        return true;
    }
}
