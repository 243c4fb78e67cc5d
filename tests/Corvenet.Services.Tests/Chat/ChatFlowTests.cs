/*
 * Drives the chat module of a real master through several connected clients and checks both what
 * each client receives and what the server holds afterwards. Named connects a client and gives it
 * a user name, after which the tests join channels, send messages and read the pushes. Pushes
 * arrive asynchronously, so an expected one is waited for with Until or NextMessage, and an absent
 * one is asserted only after Settle. Some tests also act on the module directly, to make a
 * channel, change a limit or rename a user.
 */
using Corvenet.Core;
using Corvenet.Services.Chat;
using Corvenet.Services.Tests.Support;

namespace Corvenet.Services.Tests.Chat;

/// <summary>Three real clients talk through the chat of a real master on loopback.</summary>
[Collection(StackCollection.Name)]
public sealed class ChatFlowTests : IDisposable
{
    private const string Warning = "Your text message contains forbidden word. Please be kind to all chat users";

    private readonly ChatMaster _master = ChatMaster.Start();
    private readonly List<ChatRig> _rigs = new();

    public void Dispose()
    {
        // Clients go before the master they are connected to. Some tests have already closed a
        // client, so it may be closed first and disposed here later.
        foreach (var rig in _rigs)
            rig.Dispose();
        _master.Dispose();
    }

    private ChatRig Named(string name)
    {
        var rig = _master.Connect();
        // Stored before the assertion, so the client is disposed even when its name is refused.
        _rigs.Add(rig);
        Assert.Equal((true, ""), rig.Pick(name));
        return rig;
    }

    /// <summary>
    /// A round trip of the rig's own: the server queues a push to a connection before any later answer on it, so
    /// once this is answered every push sent before it has been raised.
    /// </summary>
    private static void Settle(ChatRig rig)
    {
        // The list is ignored; only the arrival of the answer matters.
        rig.MyChannels();
    }

    [Fact]
    public void Members_hear_joins_channel_messages_and_leaves_while_private_messages_reach_only_their_receiver()
    {
        var a = Named("A");
        var b = Named("B");
        var c = Named("C");

        Assert.Equal((true, ""), a.Join("lobby1"));
        Assert.Equal((true, ""), b.Join("lobby1"));
        // A joined first, so the one join he hears is B's. His own join is not announced to him,
        // which Single confirms.
        a.Until(() => a.Joined.Count == 1, "A heard no join");
        Assert.Equal(("lobby1", "B"), a.Joined.Single());

        // No receiver: A's local channel, which his first join made; the sender is A whatever A wrote there.
        Assert.Equal((true, ""), a.Send(ChatMessageType.ChannelMessage, "", "hello all", sender: "Mallory"));
        foreach (var member in new[] { a, b })
        {
            // Takes the message off the queue, which is why Messages can be asserted empty later.
            // The author gets his own channel message back like any other member.
            var got = member.NextMessage();
            Assert.Equal((ChatMessageType.ChannelMessage, "lobby1", "A", "hello all"), (got.MessageType, got.Receiver, got.Sender, got.Message));
        }

        Assert.Equal((true, ""), a.Send(ChatMessageType.PrivateMessage, "C", "psst"));
        var whisper = c.NextMessage();
        Assert.Equal((ChatMessageType.PrivateMessage, "C", "A", "psst"), (whisper.MessageType, whisper.Receiver, whisper.Sender, whisper.Message));

        Assert.Equal((true, ""), a.Send(ChatMessageType.PrivateMessage, "A", "note to self"));
        Assert.Equal("note to self", a.NextMessage().Message);

        // A dropped connection counts as leaving: the channel is told, and the name disappears
        // from the users.
        b.Close();
        a.Until(() => a.Left.Count == 1, "A heard no leave");
        Assert.Equal(("lobby1", "B"), a.Left.Single());
        Assert.False(_master.Read(chat => chat.ChatUsers.ContainsKey("B")));

        // B is closed and can make no more round trips, so only A and C are settled before the
        // checks that nothing else arrived.
        foreach (var rig in new[] { a, c })
            Settle(rig);
        Assert.Empty(b.Joined);
        Assert.Empty(a.Messages);
        Assert.Empty(c.Messages);
        Assert.Empty(c.Joined);
        // Only A is left: B has gone, and C never joined the channel.
        Assert.Equal(1, _master.Read(chat => chat.ChatChannels["lobby1"].UsersCount));
    }

    /// <summary>
    /// Covers the three ways to address a message: the sender's local channel, a named channel and
    /// a single user.
    /// </summary>
    [Theory]
    [InlineData(ChatMessageType.ChannelMessage, "")]
    [InlineData(ChatMessageType.ChannelMessage, "lobby1")]
    [InlineData(ChatMessageType.PrivateMessage, "B")]
    public void A_message_with_a_forbidden_word_reaches_only_its_author_as_a_warning_from_Admin(ChatMessageType type, string receiver)
    {
        var a = Named("A");
        var b = Named("B");
        a.Join("lobby1");
        b.Join("lobby1");

        // The sender still gets a success answer; the refusal reaches him only as a private
        // message.
        Assert.Equal((true, ""), a.Send(type, receiver, "well DARN it"));

        var warning = a.NextMessage();
        Assert.Equal((ChatMessageType.PrivateMessage, "A", ChatModule.AdminName, Warning),
            (warning.MessageType, warning.Receiver, warning.Sender, warning.Message));
        // B is settled first so that a relayed copy would have arrived by now. Settling A then
        // shows that he got the warning alone, without an echo of his own text.
        Settle(b);
        Assert.Empty(b.Messages);
        Settle(a);
        Assert.Empty(a.Messages);
    }

    [Fact]
    public void Markup_in_a_text_is_relayed_unchanged()
    {
        var a = Named("A");
        var b = Named("B");
        // Mixes tags, an entity, quotes, accented letters and an emoji, so that stripping,
        // escaping or re-encoding would each change the bytes.
        const string text = "<b>x</b><color=red> &amp; <size=90>\"quoted\" ünïcødé 🎉";

        Assert.Equal((true, ""), a.Send(ChatMessageType.PrivateMessage, "B", text));

        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(text), System.Text.Encoding.UTF8.GetBytes(b.NextMessage().Message));
    }

    [Fact]
    public void Channels_list_with_member_counts_and_request_made_channels_go_when_their_last_member_leaves()
    {
        var a = Named("A");
        var b = Named("B");
        a.Join("lobby1");
        a.Join("lobby2");
        b.Join("lobby2");
        // Made by the server rather than by a join, so unlike the lobbies it must survive losing
        // its last member.
        var serverMade = _master.Read(chat => chat.GetOrCreateChannel("announcements"));
        Assert.NotNull(serverMade);
        a.Join("announcements");

        var channels = Channels(a);
        Assert.Equal(new[] { ("announcements", 1), ("lobby1", 1), ("lobby2", 2) }, channels);

        Assert.Equal(ResponseStatus.Success, a.Raw(CvnOpCodes.LeaveChannel, "lobby1").Status);
        Assert.Equal(ResponseStatus.Success, a.Raw(CvnOpCodes.LeaveChannel, "announcements").Status);
        a.Close();
        // Hearing the leave proves that the server has handled A's closing, so the state read next
        // is settled.
        b.Until(() => b.Left.Count == 1, "B heard no leave");

        // lobby1 lost its only member and is gone, lobby2 still has B, and announcements stays
        // although it is empty.
        Assert.Equal(new[] { "announcements", "lobby2" }, _master.Read(chat => chat.ChatChannels.Keys.Order().ToArray()));
        Assert.Equal(("1", "2"), (_master.Chat.Info().AsString("Chat users"), _master.Chat.Info().AsString("Channels")));
        // A name that could make a channel lists no members and makes none.
        var (status, data) = b.Raw(CvnOpCodes.GetUsersInChannel, "nowhere1");
        Assert.Equal(ResponseStatus.Success, status);
        Assert.Empty(new List<string>().FromBytes(data));
        Assert.False(_master.Read(chat => chat.ChatChannels.ContainsKey("nowhere1")));
        Assert.Equal(new[] { "B" }, new List<string>().FromBytes(b.Raw(CvnOpCodes.GetUsersInChannel, "lobby2").Data));
    }

    [Fact]
    public void An_existing_channel_is_found_whatever_the_length_of_its_name()
    {
        var a = Named("A");
        var b = Named("B");
        // The limit is lowered just long enough to create a three-letter channel, then raised so
        // that "abc" would be too short to create. B's requests can succeed only by finding the
        // existing channel.
        _master.Chat.minChannelNameLength = 3;
        Assert.Equal((true, ""), a.Join("abc"));
        _master.Chat.minChannelNameLength = 5;

        Assert.Equal((true, ""), b.Join("abc"));
        Assert.Equal(ResponseStatus.Success, b.Raw(CvnOpCodes.SetDefaultChannel, "abc").Status);
        Assert.Equal(new[] { "A", "B" }, new List<string>().FromBytes(b.Raw(CvnOpCodes.GetUsersInChannel, "abc").Data).Order());
    }

    [Fact]
    public void A_renamed_user_keeps_his_channels_gets_private_messages_under_the_new_name_and_a_taken_name_changes_nothing()
    {
        var a = Named("A");
        var b = Named("B");
        a.Join("lobby1");
        a.Join("lobby2");
        b.Join("lobby2");
        // The server's side of A's connection, needed because the rename is called on the module
        // and not requested by the client.
        var peer = _master.Read(chat => chat.ChatUsers["A"].Peer);

        Assert.False(_master.Chat.ChangeUsername(peer, "B", true));
        // The refused rename must not have taken A out of his channels on the way.
        Assert.True(_master.Read(chat => chat.ChatUsers["A"].CurrentChannels.Count == 2));

        Assert.True(_master.Chat.ChangeUsername(peer, "Ann", true));

        // The counts stay at 1 and 2, so the rename neither dropped A from a channel nor counted
        // him twice.
        Assert.Equal(new[] { ("lobby1", 1), ("lobby2", 2) }, Channels(a));
        Assert.Equal((true, ""), b.Send(ChatMessageType.PrivateMessage, "Ann", "hi Ann"));
        var got = a.NextMessage();
        Assert.Equal(("B", "hi Ann"), (got.Sender, got.Message));
        // The old name no longer leads to anyone, so it does not act as an alias for the new one.
        Assert.Equal((false, "User 'A' is not online"), b.Send(ChatMessageType.PrivateMessage, "A", "hi A"));
        // The local channel came along: a message without receiver still goes to lobby1, now from Ann.
        Assert.Equal((true, ""), a.Send(ChatMessageType.ChannelMessage, "", "still here"));
        var echo = a.NextMessage();
        Assert.Equal(("lobby1", "Ann"), (echo.Receiver, echo.Sender));
    }

    /// <summary>
    /// Sorts by name so that the tests don't depend on the server's order, and checks the error
    /// text first, because a refused request also returns an empty list.
    /// </summary>
    private static (string, int)[] Channels(ChatRig rig)
    {
        var (channels, error) = rig.MyChannels();
        Assert.Equal("", error);
        return channels.Select(c => (c.Name, c.OnlineCount)).OrderBy(c => c.Name).ToArray();
    }
}
