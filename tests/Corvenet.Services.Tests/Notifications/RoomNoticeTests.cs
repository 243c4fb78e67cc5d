/*
 * Follows room notifications from a room server through the master to the players admitted to that
 * room. Three players sign in but only two are admitted, so the inboxes show both who is reached
 * and who is not. Requests run one after another, each waiting for its callback, which fixes the
 * order expected in each inbox.
 */
using Corvenet.Core;

namespace Corvenet.Services.Tests.Notifications;

/// <summary>Room servers notify the players of their rooms through the master's rooms module.</summary>
[Collection(StackCollection.Name)]
public sealed class RoomNoticeTests
{
    [Fact]
    public void A_room_reaches_exactly_its_players_minus_those_it_leaves_out()
    {
        using var stack = new ServicesStack();
        var room = stack.OpenRoom();
        var joining = stack.SignInGuest();
        var there = stack.SignInGuest();
        var elsewhere = stack.SignInGuest();
        var inboxes = new[] { joining, there, elsewhere }.ToDictionary(p => p, p => Inbox.Open(stack, p.Socket));
        stack.Admit(room, there);
        stack.Admit(room, joining);
        var api = stack.OnLoop(() => new CvnNotificationServer(room.Socket));

        // What a room server does when a player joins: greet it, and tell the others.
        Assert.Equal((true, ""), stack.Callback(done => api.NotifyRoom(room.RoomId, [joining.PeerId], "someone joined", done)));
        Assert.Equal((true, ""), stack.Callback(done => api.NotifyRecipient(joining.PeerId, "welcome", done)));
        Assert.Equal((true, ""), stack.Callback(done => api.NotifyRoom(room.RoomId, "to everyone here", done)));

        // An unknown room is a failure with its own text, not a success that reaches nobody.
        Assert.Equal((false, "There is no room with id 99 to notify"), stack.Callback(done => api.NotifyRoom(99, "lost", done)));
        var lowly = stack.ConnectRoom(permissionKey: null);
        Assert.Equal((false, CvnNotificationServer.UnknownErrorText),
            stack.Callback(done => api.NotifyRoom(room.RoomId, [], "from level 0", done, lowly)));

        // The joining player was on the ignore list of the first notice only, so its inbox starts
        // with "welcome". Settled waits for a marker sent last, so a missing notice is not merely
        // late.
        Assert.Equal(["welcome", "to everyone here"], inboxes[joining].Settled(stack, joining));
        Assert.Equal(["someone joined", "to everyone here"], inboxes[there].Settled(stack, there));
        Assert.Empty(inboxes[elsewhere].Settled(stack, elsewhere));
    }
}
