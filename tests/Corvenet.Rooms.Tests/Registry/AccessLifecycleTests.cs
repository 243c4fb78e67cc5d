/*
 * Follows a room access from the player's request to its use, and the room's life on the master
 * around it. A room server registers a room, a player asks the master for access, the master asks
 * the room (recorded in Checks), and the room server later validates the token the player was
 * given. The tests cover renewal and expiry, clients and rooms that disconnect, requests from a
 * connection that does not own the room, and the owner's own updates. Expiry tests move a manual
 * clock; disconnects are waited for, because the master notices them later.
 */
using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Rooms.Tests;

[Collection(StackCollection.Name)]
public class AccessLifecycleTests
{
    /// <summary>
    /// With a period of 4 s the first token would end at second 4. Asking again at second 3 moves
    /// that to 7, so the validation at second 6 succeeds only if the deadline was renewed. The
    /// single entry in Checks shows that the second request was answered without the room.
    /// </summary>
    [Fact]
    public void Asking_again_before_use_gives_the_same_token_with_a_renewed_deadline_without_asking_the_room()
    {
        using var stack = new RoomsStack(manualClock: true);
        var server = stack.ConnectRoomServer();
        var room = server.Register(RoomSide.Options(accessTimeout: 4f));
        var player = stack.SignInGuest();

        var first = player.GetAccess(room.RoomId).Access!;
        stack.Advance(3);
        var second = player.GetAccess(room.RoomId).Access!;
        Assert.Equal(first.Token, second.Token);
        Assert.Single(server.Checks);

        // Past the first deadline but within the renewed one.
        stack.Advance(3);
        Assert.Equal(player.Username, server.Validate(room.RoomId, first.Token).Player?.Username);
    }

    /// <summary>
    /// With a 4 s period, 3.9 is still inside it, while 5.1 is more than a second past it, when the
    /// sweep has had its turn too. Both late cases must look the same to the room.
    /// </summary>
    [Theory]
    [InlineData(3.9, true)]
    // Past its deadline but before the once-a-second sweep has dropped it: the validation itself refuses it.
    [InlineData(4.3, false)]
    [InlineData(5.1, false)]
    public void An_unused_token_lasts_its_period_and_at_most_a_second_more(double unusedSeconds, bool confirmed)
    {
        using var stack = new RoomsStack(manualClock: true);
        var server = stack.ConnectRoomServer();
        var room = server.Register(RoomSide.Options(accessTimeout: 4f));
        var player = stack.SignInGuest();
        var token = player.GetAccess(room.RoomId).Access!.Token;

        stack.Advance(unusedSeconds);

        var (who, error) = server.Validate(room.RoomId, token);
        Assert.Equal(confirmed, who != null);
        if (!confirmed)
        {
            Assert.Equal("Failed to confirm the access", error);
            // Expired means gone: the player may ask again, and the room is asked again.
            Assert.NotNull(player.GetAccess(room.RoomId).Access);
            // One check for the first token and one for the new request. A count of 1 would mean
            // that the expired access was handed out again.
            Assert.Equal(2, server.Checks.Count);
        }
    }

    [Fact]
    public void A_token_whose_client_left_the_master_fails_and_cannot_be_retried()
    {
        using var stack = new RoomsStack();
        var server = stack.ConnectRoomServer();
        var room = server.Register(RoomSide.Options());
        var player = stack.SignInGuest();
        var token = player.GetAccess(room.RoomId).Access!.Token;
        // The id by which the master knows this client is taken from the check it sent to the
        // room.
        var peerId = server.Checks.Single().PeerId;

        stack.On(() => player.Socket.Close(false));
        // The master learns of the close a little later, and a validation sent before that could
        // still succeed. The pattern accepts both a peer already removed (null) and one still held
        // but disconnected.
        stack.Until(() => stack.Master!.GetPeer(peerId) is not { IsConnected: true }, "the master did not see the client leave");

        Assert.Equal((null, "Failed to confirm the access"), server.Validate(room.RoomId, token));
        Assert.Equal((null, "Failed to confirm the access"), server.Validate(room.RoomId, token));
        // A failed validation must not count the absent player as being in the room.
        Assert.Equal(0, stack.Rooms.GetRoom(room.RoomId)!.OnlineCount);
    }

    /// <summary>
    /// Each row sends one request from a second room server, with the real room id and, for the
    /// validation, a token that is still good. Not being the room's owner is therefore the only
    /// thing wrong with it.
    /// </summary>
    [Theory]
    [InlineData("validate", "You're not the registrar of the room")]
    [InlineData("save", "You're not the creator of the room")]
    [InlineData("player left", "You're not the creator of the room")]
    [InlineData("destroy", "You're not the creator of the room")]
    public void Another_connection_cannot_act_for_the_room(string request, string text)
    {
        using var stack = new RoomsStack(withMatchmaking: false);
        var owner = stack.ConnectRoomServer();
        var room = owner.Register(RoomSide.Options());
        var player = stack.SignInGuest();
        var token = player.GetAccess(room.RoomId).Access!.Token;
        var intruder = stack.ConnectRoomServer();

        var (opCode, payload) = request switch
        {
            "validate" => (CvnOpCodes.ValidateRoomAccessRequest, new RoomAccessValidatePacket { Token = token, RoomId = room.RoomId }.ToBytes()),
            "save" => (CvnOpCodes.SaveRoomOptionsRequest, new SaveRoomOptionsPacket { RoomId = room.RoomId, Options = RoomSide.Options("Taken") }.ToBytes()),
            "player left" => (CvnOpCodes.PlayerLeftRoomRequest, new PlayerLeftRoomPacket { PeerId = 1, RoomId = room.RoomId }.ToBytes()),
            _ => (CvnOpCodes.DestroyRoomRequest, RegistrationTests.Int(room.RoomId)),
        };
        Assert.Equal((ResponseStatus.Unauthorized, text), stack.RequestText(intruder.Socket, opCode, payload));

        // Nothing changed: the room stays, with its name, and the owner can still use the token.
        Assert.Equal("Park", stack.Rooms.GetRoom(room.RoomId)!.Options.Name);
        // In the "validate" row this also shows that the refused attempt did not use up the token.
        Assert.NotNull(owner.Validate(room.RoomId, token).Player);
    }

    [Fact]
    public void The_owner_saves_options_reports_leavers_and_an_unknown_leaver_changes_nothing()
    {
        using var stack = new RoomsStack();
        var server = stack.ConnectRoomServer();
        var room = server.Register(RoomSide.Options());
        var player = stack.SignInGuest();
        var who = server.Validate(room.RoomId, player.GetAccess(room.RoomId).Access!.Token).Player!;
        var peer = stack.On(() => stack.Master!.GetPeer(who.PeerId))!;
        // Validating the token is what puts the player in the room: the master records the room on
        // the player's peer, and -1 there means no room.
        Assert.Equal(room.RoomId, ((UserPeerExtension)peer.GetExtension<IUserPeerExtension>()!).JoinedRoomID);

        // No player has this peer id. The report is still answered with success, and the online
        // count stays at 1.
        Assert.Equal((true, ""), server.PlayerLeft(room.RoomId, 424242));
        Assert.Equal(1, player.Game(room.RoomId)!.OnlinePlayers);

        Assert.Equal((true, ""), server.PlayerLeft(room.RoomId, who.PeerId));
        Assert.Equal(0, player.Game(room.RoomId)!.OnlinePlayers);
        Assert.Equal(-1, ((UserPeerExtension)peer.GetExtension<IUserPeerExtension>()!).JoinedRoomID);

        var renamed = RoomSide.Options("Renamed");
        renamed.CustomOptions.Set("-room.mode", "race");
        // Saves through the registered room object, which must hold the new options once the
        // master has agreed; the later save sends the request through the server helper instead.
        var saved = stack.Call<(bool, string)>(done => room.SaveOptions(renamed, (ok, e) => done((ok, e))));
        Assert.Equal((true, ""), saved);
        Assert.Equal("Renamed", stack.On(() => room.Options.Name));
        var listed = player.Game(room.RoomId)!;
        Assert.Equal(("Renamed", "race"), (listed.Name, listed.Properties.AsString("-room.mode")));

        Assert.Equal((true, ""), server.Save(room.RoomId, RoomSide.Options("Hidden", isPublic: false)));
        Assert.Null(player.Game(room.RoomId)); // private now
    }

    /// <summary>
    /// Two rooms belong to the connection that closes and a third to another one, which must stay
    /// listed. One player is inside the first room, and another holds an unused access to the
    /// second, so both states are present when the rooms go.
    /// </summary>
    [Fact]
    public void When_the_room_connection_closes_its_rooms_go_once_each_and_their_players_leave_them()
    {
        using var stack = new RoomsStack();
        var server = stack.ConnectRoomServer();
        var other = stack.ConnectRoomServer();
        var rooms = new[] { server.Register(RoomSide.Options("A")), server.Register(RoomSide.Options("B")) };
        var kept = other.Register(RoomSide.Options("C"));
        var destroyed = new System.Collections.Concurrent.ConcurrentQueue<int>();
        // Subscribed before the close, so that no event is missed; the queue keeps duplicates,
        // which a set would hide.
        stack.On(() => stack.Rooms.OnRoomDestroyedEvent += r => destroyed.Enqueue(r.RoomId));
        var player = stack.SignInGuest();
        var who = server.Validate(rooms[0].RoomId, player.GetAccess(rooms[0].RoomId).Access!.Token).Player!;
        var pending = stack.SignInGuest();
        var unused = pending.GetAccess(rooms[1].RoomId).Access!;

        stack.On(() => server.Socket.Close(false));
        stack.Until(() => destroyed.Count == 2, "the rooms were not destroyed");

        // Sorted before comparing, because the order in which the two rooms are destroyed is not
        // part of the rule.
        Assert.Equal([rooms[0].RoomId, rooms[1].RoomId], destroyed.Order());
        Assert.Equal([kept.RoomId], player.FindGames().Select(g => g.Id));
        var peer = stack.On(() => stack.Master!.GetPeer(who.PeerId))!;
        Assert.Equal(-1, ((UserPeerExtension)peer.GetExtension<IUserPeerExtension>()!).JoinedRoomID);
        // The player loses the room but keeps the connection to the master.
        Assert.True(peer.IsConnected);
        // Null, not an empty list: the master no longer knows the room at all.
        Assert.Null(stack.Rooms.GetPlayersOfRoom(rooms[0].RoomId));
        // Counted again after the other requests, so that a second event for the same room
        // arriving meanwhile would be caught.
        Assert.Equal(2, destroyed.Count);
        Assert.NotNull(unused);
    }

    [Fact]
    public void A_check_pending_when_the_room_connection_closes_is_answered_at_once()
    {
        using var stack = new RoomsStack(withMatchmaking: false);
        var server = stack.ConnectRoomServer();
        var room = server.Register(RoomSide.Options());
        server.Provider = (_, _, _) => { }; // never answers
        var player = stack.SignInGuest();
        // Continuations run asynchronously so that code waiting for the answer does not run inside
        // the callback that delivers it.
        var answer = new TaskCompletionSource<(RoomAccessPacket?, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        stack.On(() => player.Rooms.GetAccess(room.RoomId, (a, e) => answer.TrySetResult((a, e))));
        // The room must have received the check before its connection closes; otherwise the test
        // could meet a room that is already gone instead of a pending check.
        stack.Until(() => server.Checks.Count == 1, "the room was not asked");

        stack.On(() => server.Socket.Close(false));

        // Well inside the request time limit (60 s): the close answered the pending check.
        var (access, error) = stack.Await(answer.Task, "the pending request was not answered");
        Assert.Null(access);
        // The player must be given some reason, but its wording is left open.
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Null(stack.Rooms.GetRoom(room.RoomId));
    }
}
