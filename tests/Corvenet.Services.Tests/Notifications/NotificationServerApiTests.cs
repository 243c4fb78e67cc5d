/*
 * Checks what the room server's notification API reports to its callback on success, on refusal by
 * the master and on a closed connection. Each test starts its own stack, builds the API on the
 * stack's loop and, while connected, issues requests through stack.Callback, which blocks until
 * the outcome arrives. The first test also reads the players' inboxes, so a reported outcome is
 * compared with what was delivered.
 */
using Corvenet.Core;
using Corvenet.Services.Notifications;

namespace Corvenet.Services.Tests.Notifications;

/// <summary>The room server's notification API against a real master.</summary>
[Collection(StackCollection.Name)]
public sealed class NotificationServerApiTests
{
    [Fact]
    public void Callbacks_carry_the_outcome_of_each_request()
    {
        using var stack = new ServicesStack();
        var a = stack.SignInGuest();
        var b = stack.SignInGuest();
        // Inboxes record only what arrives after they subscribe, so they open before the first
        // notification.
        var aInbox = Inbox.Open(stack, a.Socket);
        var bInbox = Inbox.Open(stack, b.Socket);
        var room = stack.ConnectRoom();
        var api = stack.OnLoop(() => new CvnNotificationServer(room));

        Assert.Equal((true, ""), stack.Callback(done => api.NotifyRecipient(a.PeerId, "to a", done)));
        Assert.Equal((true, ""), stack.Callback(done => api.NotifyRecipients([a.PeerId, b.PeerId], "to both", done)));
        // Refusals without a text of their own get the fallback text.
        Assert.Equal((false, CvnNotificationServer.UnknownErrorText), stack.Callback(done => api.NotifyRecipient(a.PeerId, "", done)));

        // With a null key the connection never asks for a permission level. Passed as the last
        // argument, it carries the request in place of the API's own connection, which was
        // accepted above.
        var lowly = stack.ConnectRoom(permissionKey: null);
        Assert.Equal((false, CvnNotificationServer.UnknownErrorText),
            stack.Callback(done => api.NotifyRecipient(a.PeerId, "from level 0", done, lowly)));

        Assert.Equal(["to a", "to both"], aInbox.Settled(stack, a));
        Assert.Equal(["to both"], bInbox.Settled(stack, b));
    }

    [Fact]
    public void A_connection_that_is_down_sends_nothing_and_reports_it_at_once()
    {
        using var stack = new ServicesStack();
        var room = stack.ConnectRoom();
        var api = stack.OnLoop(() => new CvnNotificationServer(room));
        stack.OnLoop(() => room.Close(false));

        // The list is compared as soon as this loop step ends, so both callbacks have to run
        // inside their calls. The third call has no callback, hence two results from three calls.
        var calls = stack.OnLoop(() =>
        {
            var got = new List<(bool, string)>();
            api.NotifyRoom(1, "nobody hears", (ok, error) => got.Add((ok, error)));
            api.NotifyRecipient(1, "nobody hears", (ok, error) => got.Add((ok, error)));
            api.NotifyRoom(1, [2], "nobody hears", null);
            return got;
        });
        Assert.Equal([(false, "Not connected"), (false, "Not connected")], calls);
    }

    [Fact]
    public void A_room_notification_without_a_rooms_module_fails_with_the_reason_in_its_text()
    {
        using var stack = new ServicesStack(withRooms: false);
        var room = stack.ConnectRoom();
        var api = stack.OnLoop(() => new CvnNotificationServer(room));
        var (ok, error) = stack.Callback(done => api.NotifyRoom(3, "to the room", done));
        Assert.False(ok);
        // This refusal brings its own text, so the callback gets that instead of UnknownErrorText.
        Assert.Equal(NotificationModule.NoRoomsModuleText, error);
    }
}
