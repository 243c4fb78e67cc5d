/*
 * Exercises the notification module inside a ServicesStack, with players, unsigned connections and
 * room servers as clients. The tests send through the module's methods or through the Notification
 * request, then compare what the players' inboxes hold. An inbox is opened per socket and read
 * through Settled with its player. Server state is reached directly or through OnLoop.
 */
using Corvenet.Core;
using Corvenet.Services.Notifications;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests.Notifications;

/// <summary>The master's notification module with real accounts modules, players and room connections.</summary>
[Collection(StackCollection.Name)]
public sealed class NotificationModuleTests
{
    /// <summary>
    /// The same expectations run against both kinds of accounts module, so the module may not
    /// depend on which one is present.
    /// </summary>
    [Theory]
    [InlineData(AccountsKind.Game)]
    [InlineData(AccountsKind.Toolkit)]
    public void Texts_sent_to_all_reach_the_signed_in_players_and_the_ten_newest_greet_every_later_sign_in(AccountsKind accounts)
    {
        using var stack = new ServicesStack(accounts);
        var early = stack.SignInGuest();
        var earlyInbox = Inbox.Open(stack, early.Socket);

        // Eleven notices are one more than the ten that are kept, so "notice 1" must drop out.
        for (var i = 1; i <= 11; i++)
            Assert.True(stack.Notifications.NoticeToAll("notice " + i, addToPromise: true));
        // Repeating the newest text delivers it again but must not store it twice: a stored repeat
        // would push "notice 2" out and leave 3 to 11 plus 11.
        Assert.True(stack.Notifications.NoticeToAll("notice 11", addToPromise: true));
        Assert.True(stack.Notifications.NoticeToAll("not kept", addToPromise: false));

        // Range takes a start and a count, so this gives "notice 2" to "notice 11".
        var newest = Enumerable.Range(2, 10).Select(i => "notice " + i).ToArray();
        Assert.Equal(newest, stack.Notifications.PromisedMessages);
        // A player who was there throughout gets all thirteen sends, including the repeat and the
        // one that is not kept.
        Assert.Equal(Enumerable.Range(1, 11).Select(i => "notice " + i).Append("notice 11").Append("not kept"),
            earlyInbox.Settled(stack, early));

        Inbox lateInbox = null!;
        // The replay happens at sign-in, so the inbox has to be listening on the socket before
        // that; the callback is the place for it.
        var late = stack.SignInGuest(beforeSignIn: socket => lateInbox = Inbox.Open(stack, socket));
        Assert.Equal(newest, lateInbox.Settled(stack, late));
        // Replayed at every sign-in, also to a user who has seen them before.
        Assert.Equal(10, stack.OnLoop(() => stack.Notifications.PromisedMessages.Count));
    }

    [Fact]
    public void A_limit_of_zero_keeps_no_promised_message()
    {
        using var stack = new ServicesStack(configure: module => module.maxPromisedMessages = 0);
        // The send still reports true: storing nothing is no failure when the limit is zero.
        Assert.True(stack.Notifications.NoticeToAll("gone", addToPromise: true));
        Assert.Empty(stack.Notifications.PromisedMessages);

        Inbox inbox = null!;
        var player = stack.SignInGuest(beforeSignIn: socket => inbox = Inbox.Open(stack, socket));
        Assert.Empty(inbox.Settled(stack, player));
    }

    [Fact]
    public void Without_an_accounts_module_sends_to_users_report_their_failure_and_keep_nothing()
    {
        // Opened before the stack, so errors logged while the modules start are captured as well.
        using var log = new LogCapture(nameof(NotificationModule));
        using var stack = new ServicesStack(AccountsKind.None, withProfiles: false);
        Assert.False(stack.Notifications.NoticeToAll("to nobody", addToPromise: true));
        // The notice asked to be kept, but a failed send must not leave it for later sign-ins.
        Assert.Empty(stack.Notifications.PromisedMessages);
        Assert.False(stack.Notifications.NoticeToRecipients([1], "to nobody"));
        Assert.True(log.Has(LogLevel.Error, NotificationModule.NoAuthModuleText));

        // A room connection may send notices, so the request gets past the level check and fails
        // on the missing accounts module, with the same text that was logged.
        var room = stack.ConnectRoom();
        var request = new NotificationPacket { Message = "to nobody", Recipients = [1] };
        var (status, data) = stack.Request(room, CvnOpCodes.Notification, request);
        Assert.Equal(ResponseStatus.Error, status);
        Assert.Equal(NotificationModule.NoAuthModuleText, System.Text.Encoding.UTF8.GetString(data));
    }

    [Fact]
    public void The_notification_request_follows_the_sending_rule()
    {
        using var stack = new ServicesStack();
        var a = stack.SignInGuest();
        var b = stack.SignInGuest();
        var aInbox = Inbox.Open(stack, a.Socket);
        var bInbox = Inbox.Open(stack, b.Socket);
        var unsigned = stack.Connect(out var unsignedPeer);
        var room = stack.ConnectRoom();

        // Text is both the message sent and the key by which it is found in the inboxes, so the
        // texts must differ from row to row. Reached lists the players who should hold it. In the
        // third row two of the three listed connections cannot be reached, yet the status is
        // Success and B still gets the notice.
        var rows = new (string Text, bool UseRooms, IClientSocket Sender, NotificationPacket Packet, ResponseStatus Status, Player[] Reached)[]
        {
            ("no room, no recipients", true, room, new NotificationPacket(), ResponseStatus.Success, []),
            ("rooms off: room 3 and a recipient", false, room, new NotificationPacket { RoomId = 3, Recipients = [a.PeerId] }, ResponseStatus.Success, [a]),
            ("a listed connection not signed in is skipped", true, room, new NotificationPacket { Recipients = [unsignedPeer, 987654, b.PeerId] }, ResponseStatus.Success, [b]),
            ("", true, room, new NotificationPacket { Recipients = [a.PeerId] }, ResponseStatus.Invalid, []),
            ("a sender at level 0", true, unsigned, new NotificationPacket { Recipients = [a.PeerId, b.PeerId] }, ResponseStatus.Unauthorized, []),
            ("a player as sender", true, a.Socket, new NotificationPacket { Recipients = [b.PeerId] }, ResponseStatus.Unauthorized, []),
        };
        foreach (var row in rows)
        {
            // The switch is set for the row about to run; Request returns with the answer, so the
            // next change cannot affect a request still under way.
            stack.Notifications.useRoomsModule = row.UseRooms;
            row.Packet.Message = row.Text;
            Assert.True(row.Status == stack.Request(row.Sender, CvnOpCodes.Notification, row.Packet).Status, row.Text);
        }

        // The inboxes are read once after all rows, so a notice that arrived late or went to the
        // wrong player is caught too.
        var aGot = aInbox.Settled(stack, a);
        var bGot = bInbox.Settled(stack, b);
        foreach (var row in rows)
        {
            // Comparing the two truth values checks both directions: a player listed in Reached
            // must hold the text, and one not listed must not.
            Assert.True(aGot.Contains(row.Text) == row.Reached.Contains(a), "a and: " + row.Text);
            Assert.True(bGot.Contains(row.Text) == row.Reached.Contains(b), "b and: " + row.Text);
        }
    }

    [Fact]
    public void Subscriptions_and_sign_outs_decide_who_is_a_recipient()
    {
        using var stack = new ServicesStack();
        var unsigned = stack.Connect();
        Assert.Equal(ResponseStatus.Unauthorized, stack.Request(unsigned, CvnOpCodes.SubscribeToNotifications, []).Status);
        // Unsubscribing succeeds even for a connection that never was a recipient, unlike
        // subscribing, which needs a sign-in.
        Assert.Equal(ResponseStatus.Success, stack.Request(unsigned, CvnOpCodes.UnsubscribeFromNotifications, []).Status);

        var player = stack.SignInGuest();
        var inbox = Inbox.Open(stack, player.Socket);
        // Kept as a promise so that the later subscriptions would have something to replay if they
        // did so by mistake.
        Assert.True(stack.Notifications.NoticeToAll("promised", addToPromise: true));
        Assert.Equal(ResponseStatus.Success, stack.Request(player.Socket, CvnOpCodes.UnsubscribeFromNotifications, []).Status);
        Assert.False(stack.Notifications.HasRecipient(player.UserId));
        stack.Notifications.NoticeToAll("while unsubscribed", addToPromise: false);
        Assert.Equal(ResponseStatus.Success, stack.Request(player.Socket, CvnOpCodes.SubscribeToNotifications, []).Status);
        // The second subscription is deliberate: a duplicate entry would deliver "subscribed
        // again" twice and raise the recipient count below to 2.
        Assert.Equal(ResponseStatus.Success, stack.Request(player.Socket, CvnOpCodes.SubscribeToNotifications, []).Status);
        stack.Notifications.NoticeToAll("subscribed again", addToPromise: false);
        // A subscription replays nothing, and a second one adds no second recipient.
        Assert.Equal(["promised", "subscribed again"], inbox.Settled(stack, player));

        var info = stack.Notifications.JsonInfo();
        Assert.Equal(NotificationModule.DescriptionText, info.GetField("description")!.StringValue);
        // One is the signed-in player; the unsigned connection, whose subscription was refused, is
        // not counted.
        Assert.Equal(1, info.GetField("recipients")!.IntValue);

        // The socket is closed on the stack's loop, and the server learns of it later, hence the
        // polling below.
        stack.OnLoop(() => player.Socket.Close(false));
        Assert.True(Wait.Until(() => !stack.Notifications.HasRecipient(player.UserId)), "a closed connection stayed a recipient");
    }
}
