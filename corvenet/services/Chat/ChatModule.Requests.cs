using Corvenet.Core;

namespace Corvenet.Services.Chat;

public partial class ChatModule
{
    private const string CannotIdentify = "Chat cannot identify you";
    private const string ForbiddenChannel = "This channel is forbidden";

    /// <summary>Answers Unauthorized and returns null when the peer has no chat user.</summary>
    private ChatUserPeerExtension? IdentifiedOrRefused(IIncomingMessage message)
    {
        var user = GetChatUser(message.Peer);
        if (user == null)
            message.Respond(CannotIdentify, ResponseStatus.Unauthorized);
        return user;
    }

    /// <summary>
    /// The channel a request names, made on demand; a channel made here is dropped again when it is left empty.
    /// Null when the name cannot make a channel.
    /// </summary>
    private ChatChannel? GetOrCreateRequestedChannel(string channelName)
    {
        var existed = chatChannels.ContainsKey(channelName);
        var channel = GetOrCreateChannel(channelName);
        if (channel != null && !existed)
            channel.RemoveWhenEmpty = true;
        return channel;
    }

    // A request-made channel that a refused request left without members goes at once.
    private void DropIfLeftEmpty(ChatChannel channel)
    {
        if (channel.RemoveWhenEmpty && channel.UsersCount == 0)
            DropEmptyChannel(channel);
    }

    /// <summary>
    /// The channel a join or set-default names, made on demand; null when the name cannot make one or the user,
    /// not yet in it, is already in <see cref="maxChannelsPerUser"/> channels.
    /// </summary>
    private ChatChannel? ChannelToJoin(ChatUserPeerExtension user, string channelName)
    {
        if (user.CurrentChannels.Count >= maxChannelsPerUser
            && (!chatChannels.TryGetValue(channelName, out var existing) || !user.CurrentChannels.Contains(existing)))
            return null;
        return GetOrCreateRequestedChannel(channelName);
    }

    /// <summary>PickUsername: the peer enters the chat under the name it sends.</summary>
    protected virtual void OnPickUsernameRequestHandler(IIncomingMessage message)
    {
        var username = message.AsString(string.Empty);
        var refusal = UsernameRefusal(username);
        if (refusal != null)
        {
            message.Respond(refusal, ResponseStatus.Failed);
            return;
        }
        var current = GetChatUser(message.Peer);
        if (current != null)
        {
            message.Respond("You're already identified as: " + current.Username, ResponseStatus.Failed);
            return;
        }
        if (chatUsers.ContainsKey(username))
        {
            message.Respond("There's already a user who has the same username", ResponseStatus.Failed);
            return;
        }
        var user = CreateChatUser(message.Peer, username);
        if (!AddChatUser(user))
        {
            message.Respond("Failed to add user to chat", ResponseStatus.Failed);
            return;
        }
        message.Peer.AddExtension(user);
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>
    /// Why a picked name is refused, or null. Besides spaces, a name may hold no control or format characters
    /// (line breaks, bidirectional overrides, zero-width marks: they make one name look like another or break a
    /// chat line) and no "&lt;" or "&gt;" (markup where a client shows names as rich text), must not be empty or
    /// longer than <see cref="maxUsernameLength"/>, must hold no forbidden word, and must not be, or look like, the
    /// name the system's own warnings come from (compared by <see cref="LookAlikeKey"/>).
    /// </summary>
    protected virtual string? UsernameRefusal(string username)
    {
        if (!allowUsernamePicking)
            return "Username picking is disabled";
        foreach (var c in username)
        {
            if (char.IsWhiteSpace(c))
                return "Username cannot contain whitespaces";
        }
        foreach (var c in username)
        {
            var category = char.GetUnicodeCategory(c);
            if (category is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format)
                return "Username cannot contain control characters";
        }
        if (username.AsSpan().IndexOfAny('<', '>') >= 0)
            return "Username cannot contain < or >";
        if (username.Length == 0)
            return "Username cannot be empty";
        if (username.Length > maxUsernameLength)
            return "Username is too long";
        if (useCensorModule && CensorModule != null && CensorModule.HasCensoredWord(username))
            return "Username contains a forbidden word";
        if (string.Equals(LookAlikeKey(username), LookAlikeKey(AdminName), StringComparison.Ordinal))
            return "This username is reserved";
        return null;
    }

    /// <summary>
    /// A name as it reads: Unicode compatibility folding (full-width forms always; styled letters and ligatures where
    /// the system's Unicode tables are loaded), lower case,
    /// then the Cyrillic and Greek letters that pass for Latin ones replaced by those, so "Ａｄｍｉｎ" or "Аdmin" with a
    /// Cyrillic "А" give the same key as "admin".
    /// </summary>
    public static string LookAlikeKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The process may run without the system's Unicode tables (invariant globalization), where Normalize leaves
        // letters outside ASCII alone: the full-width forms, the common compatibility letters, are folded here too.
        var folded = name.Normalize(System.Text.NormalizationForm.FormKC).ToLowerInvariant();
        return string.Create(folded.Length, folded, static (span, text) =>
        {
            for (int i = 0; i < text.Length; i++)
            {
                var c = text[i];
                if (c is >= '\uFF01' and <= '\uFF5E')
                    c = char.ToLowerInvariant((char)(c - 0xFEE0));
                span[i] = LatinLookAlike(c);
            }
        });
    }

    // Lower-case Cyrillic and Greek letters (the upper-case ones are folded to these first) and the Latin letter
    // they are mistaken for, upper or lower case.
    private static char LatinLookAlike(char c) => c switch
    {
        'а' => 'a', 'в' => 'b', 'с' => 'c', 'ԁ' => 'd', 'е' => 'e', 'һ' => 'h', 'н' => 'h', 'і' => 'i', 'ј' => 'j', 'к' => 'k',
        'м' => 'm', 'о' => 'o', 'р' => 'p', 'ԛ' => 'q', 'ѕ' => 's', 'т' => 't', 'у' => 'y', 'ԝ' => 'w', 'х' => 'x',
        'α' => 'a', 'β' => 'b', 'ε' => 'e', 'ζ' => 'z', 'η' => 'h', 'ι' => 'i', 'κ' => 'k', 'μ' => 'm', 'ν' => 'n', 'ο' => 'o',
        'ρ' => 'p', 'τ' => 't', 'υ' => 'y', 'χ' => 'x',
        _ => c,
    };

    /// <summary>JoinChannel: the user joins the named channel, made on demand; his first channel becomes his local one.</summary>
    protected virtual void OnJoinChannelRequestHandler(IIncomingMessage message)
    {
        var user = IdentifiedOrRefused(message);
        if (user == null)
            return;
        var channelName = message.AsString(string.Empty);
        var channel = ChannelToJoin(user, channelName);
        if (channel == null || !channel.AddUser(user))
        {
            if (channel != null)
                DropIfLeftEmpty(channel);
            message.Respond("Failed to join a channel \"" + channelName + "\"", ResponseStatus.Failed);
            return;
        }
        if (setFirstChannelAsLocal && user.CurrentChannels.Count == 1)
            user.DefaultChannel = channel;
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>LeaveChannel: the user leaves the named channel; one channel left becomes his local one.</summary>
    protected virtual void OnLeaveChannelRequestHandler(IIncomingMessage message)
    {
        var user = IdentifiedOrRefused(message);
        if (user == null)
            return;
        var channelName = message.AsString(string.Empty);
        if (!chatChannels.TryGetValue(channelName, out var channel))
        {
            message.Respond("This channel does not exist", ResponseStatus.Failed);
            return;
        }
        channel.RemoveUser(user);
        if (setLastChannelAsLocal && user.CurrentChannels.Count == 1)
        {
            foreach (var last in user.CurrentChannels)
                user.DefaultChannel = last;
        }
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>SetDefaultChannel: the named channel, joined when needed, becomes the user's local channel.</summary>
    protected virtual void OnSetDefaultChannelRequestHandler(IIncomingMessage message)
    {
        var user = IdentifiedOrRefused(message);
        if (user == null)
            return;
        var channelName = message.AsString(string.Empty);
        var channel = ChannelToJoin(user, channelName);
        if (channel == null)
        {
            message.Respond(ForbiddenChannel, ResponseStatus.Failed);
            return;
        }
        // A member is accepted as he is: the join's refusal is not a refusal here.
        channel.AddUser(user);
        if (!user.CurrentChannels.Contains(channel))
        {
            DropIfLeftEmpty(channel);
            message.Respond(ForbiddenChannel, ResponseStatus.Failed);
            return;
        }
        user.DefaultChannel = channel;
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>
    /// GetUsersInChannel: the member names of the named channel. An unknown name that could make a channel
    /// answers an empty list without making one.
    /// </summary>
    protected virtual void OnGetUsersInChannelRequestHandler(IIncomingMessage message)
    {
        var user = IdentifiedOrRefused(message);
        if (user == null)
            return;
        var channelName = message.AsString(string.Empty);
        if (!chatChannels.TryGetValue(channelName, out var channel))
        {
            if (CanCreateChannel(channelName, !useCensorModule))
                message.Respond(Array.Empty<string>().ToBytes(), ResponseStatus.Success);
            else
                message.Respond(ForbiddenChannel, ResponseStatus.Failed);
            return;
        }
        var names = new List<string>(channel.UsersCount);
        foreach (var member in channel.Users)
            names.Add(member.Username);
        message.Respond(names.ToBytes(), ResponseStatus.Success);
    }

    /// <summary>
    /// ChatMessage: relays a private or channel message within the length and rate limits. Unlike the other
    /// requests it runs outside the module lock and takes it for its checks and look-ups only.
    /// </summary>
    protected virtual void OnChatMessageHandler(IIncomingMessage message)
    {
        var packet = message.AsPacket<ChatMessagePacket>();
        ChatUserPeerExtension? user;
        lock (SyncRoot)
        {
            user = IdentifiedOrRefused(message);
            if (user == null)
                return;
            if (maxMessageLength > 0 && packet.Message.Length > maxMessageLength)
            {
                message.Respond("Message is too long", ResponseStatus.Failed);
                return;
            }
            var windowTicks = (long)(messageWindowSeconds * TimeSpan.TicksPerSecond);
            if (!user.TryTakeMessage(Clock.GetUtcNow().UtcTicks, maxMessagesPerWindow, windowTicks))
            {
                message.Respond("You are sending messages too fast", ResponseStatus.Failed);
                return;
            }
        }
        if (!TryHandleChatMessage(packet, user, message))
            message.Respond("Invalid message", ResponseStatus.NotHandled);
    }

    /// <summary>GetCurrentChannels: the user's channels with their member counts.</summary>
    protected virtual void OnGetCurrentChannelsRequestHandler(IIncomingMessage message)
    {
        var user = IdentifiedOrRefused(message);
        if (user == null)
            return;
        var list = new ChatChannelsListPacket();
        foreach (var channel in user.CurrentChannels)
            list.Channels.Add(new ChatChannelInfo { Name = channel.Name, OnlineCount = channel.UsersCount });
        message.Respond(list, ResponseStatus.Success);
    }
}
