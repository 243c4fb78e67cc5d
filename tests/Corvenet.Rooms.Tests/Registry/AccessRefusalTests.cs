/*
 * Checks the status and text a player gets when room access is refused, and that a room without a
 * limit keeps granting it. The theory registers one room, a switch on the situation name brings
 * the stack into the state that must be refused, and one raw request then supplies the answer to
 * compare. The count in `server.Checks` separates refusals decided before the room's provider is
 * asked from those that come out of it. A callback kept in `held` leaves a request pending until
 * the test answers it.
 */
using Corvenet.Core;

namespace Corvenet.Rooms.Tests;

[Collection(StackCollection.Name)]
public class AccessRefusalTests
{
    [Theory]
    [InlineData("no room", ResponseStatus.Failed, "Room does not exist")]
    [InlineData("wrong password", ResponseStatus.Unauthorized, "Invalid password")]
    [InlineData("password in another case", ResponseStatus.Unauthorized, "Invalid password")]
    [InlineData("a request already pending", ResponseStatus.Unauthorized, "You've already requested an access to this room")]
    [InlineData("already in the room", ResponseStatus.Unauthorized, "You are already in this room")]
    [InlineData("full with one pending and one unconfirmed", ResponseStatus.Unauthorized, "Room is already full")]
    [InlineData("full with one in use and one unconfirmed", ResponseStatus.Unauthorized, "Room is already full")]
    [InlineData("the provider refuses", ResponseStatus.Unauthorized, "Not on the guest list")]
    [InlineData("the provider is silent", ResponseStatus.Unauthorized, "Timed out")]
    [InlineData("no controller", ResponseStatus.Unauthorized, "There's no room controller with room id 1")]
    [InlineData("not signed in", ResponseStatus.Unauthorized, "You are not signed in")]
    public void An_access_is_refused_with_its_reason(string situation, ResponseStatus status, string text)
    {
        using var stack = new RoomsStack();
        var server = stack.ConnectRoomServer();
        // The row's text picks the options: "password" anywhere in it sets the password "Secret",
        // and a leading "full" sets a limit of 2. The other rows get 0, which means no limit.
        var room = server.Register(RoomSide.Options(password: situation.Contains("password") ? "Secret" : "", max: (ushort)(situation.StartsWith("full") ? 2 : 0)));
        var roomId = room.RoomId;
        var password = "";
        var player = stack.SignInGuest();
        var asker = player.Socket;
        var checksBefore = 0;
        // Stays null unless a case parks a provider callback here, so it also tells the end of the
        // test whether a request is still open.
        RoomAccessProviderCallbackDelegate? held = null;

        switch (situation)
        {
            case "no room":
                roomId = 99;
                break;
            case "wrong password":
                password = "guess";
                break;
            case "password in another case":
                password = "secret";
                break;
            case "a request already pending":
                // The provider returns without calling back, which keeps the first request open.
                // The wait proves that request reached the room before the second is sent, and it
                // accounts for one check.
                server.Provider = (_, _, give) => held = give;
                stack.On(() => player.Rooms.GetAccess(roomId, (_, _) => { }));
                stack.Until(() => held != null, "the room was not asked");
                checksBefore = 1;
                break;
            case "already in the room":
                // Confirming the token is what puts the player into the room; holding an access
                // alone would not reach this refusal.
                Assert.NotNull(server.Validate(roomId, player.GetAccess(roomId).Access!.Token).Player);
                checksBefore = 1;
                break;
            case "full with one pending and one unconfirmed":
                // The first guest must get its access before the provider is swapped, or its own
                // request would hang. One unconfirmed access plus one pending request fill the
                // limit of 2, so the third player is refused.
                Assert.NotNull(stack.SignInGuest().GetAccess(roomId).Access);
                server.Provider = (_, _, give) => held = give;
                var waiting = stack.SignInGuest();
                stack.On(() => waiting.Rooms.GetAccess(roomId, (_, _) => { }));
                stack.Until(() => held != null, "the room was not asked");
                checksBefore = 2;
                break;
            case "full with one in use and one unconfirmed":
                Assert.NotNull(server.Validate(roomId, stack.SignInGuest().GetAccess(roomId).Access!.Token).Player);
                Assert.NotNull(stack.SignInGuest().GetAccess(roomId).Access);
                checksBefore = 2;
                break;
            case "the provider refuses":
                server.Provider = (_, _, give) => give(null, "Not on the guest list");
                break;
            case "the provider is silent":
                // Shortened so that the silent provider runs into its timeout quickly.
                stack.On(() => server.Rooms.AccessProviderTimeout = 0.2f);
                server.Provider = (_, _, _) => { };
                break;
            case "no controller":
                // Registering by raw message gives the master a second room, with id 1 after the
                // first room's 0, but creates no controller on the room server. The access request
                // is therefore refused there, before the provider.
                var raw = stack.Request(server.Socket, CvnOpCodes.RegisterRoomRequest, RoomSide.Options("Raw").ToBytes());
                Assert.Equal(ResponseStatus.Success, raw.Status);
                roomId = 1;
                break;
            case "not signed in":
                // A fresh connection without a sign-in asks for the valid room, so only the absent
                // sign-in can explain the refusal.
                asker = stack.Connect();
                break;
        }

        var request = new RoomAccessRequestPacket { RoomId = roomId, Password = password };
        var answer = stack.RequestText(asker, CvnOpCodes.GetRoomAccessRequest, request.ToBytes());

        Assert.Equal((status, text), answer);
        // Only these two rows let the final request reach the provider. "The provider refuses"
        // expects 0 + 1 checks, while a full room expects 2 + 0.
        var asked = situation is "the provider refuses" or "the provider is silent" ? 1 : 0;
        Assert.Equal(checksBefore + asked, server.Checks.Count);

        if (held != null)
        {
            // The request that was pending still completes.
            stack.On(() => room.DefaultAccessProvider(new RoomAccessProviderCheck(), held));
        }
    }

    [Fact]
    public void A_room_without_a_limit_takes_every_player_and_a_pending_request_still_completes()
    {
        using var stack = new RoomsStack();
        var server = stack.ConnectRoomServer();
        var room = server.Register(RoomSide.Options(max: 0));
        // None of the three confirms its token, so unconfirmed accesses pile up without closing
        // the room.
        for (var i = 0; i < 3; i++)
            Assert.NotNull(stack.SignInGuest().GetAccess(room.RoomId).Access);

        RoomAccessProviderCallbackDelegate? held = null;
        server.Provider = (_, _, give) => held = give;
        var player = stack.SignInGuest();
        // The first request is answered only after the second has been refused, so its result is
        // collected through a task.
        var first = new TaskCompletionSource<(RoomAccessPacket?, string?)>();
        stack.On(() => player.Rooms.GetAccess(room.RoomId, (a, e) => first.TrySetResult((a, e))));
        stack.Until(() => held != null, "the room was not asked");
        Assert.Equal("You've already requested an access to this room", player.GetAccess(room.RoomId).Error);

        // Answering the parked callback now shows that the refused duplicate did not cancel the
        // request before it.
        stack.On(() => room.DefaultAccessProvider(new RoomAccessProviderCheck(), held!));
        var (access, error) = stack.Await(first.Task, "the first request did not complete");
        Assert.Null(error);
        Assert.Equal(36, access!.Token.Length);
    }
}
