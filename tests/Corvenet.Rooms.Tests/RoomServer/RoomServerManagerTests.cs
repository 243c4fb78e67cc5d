/*
 * Drives a room server manager through token checks, disconnects and start-up while a master runs
 * in the same process. Start brings a manager up to the point where it is registered and returns
 * it in a Room; Token then asks the master for an access, and Room.Validate presents that token to
 * the manager as a given room peer. Manager state is read inside stack.On, while the master's
 * player count is polled with Until, because it follows the room's answer by message. The last two
 * tests bypass Start, since their managers must not register.
 */
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Services;
using Scalo.Engine;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// The room server manager against an in-process master (which has no profiles module, so profile fills fail):
/// who is admitted, with which text the others are refused, and that the master never keeps a refused player.
/// </summary>
[Collection(StackCollection.Name)]
public class RoomServerManagerTests
{
    private sealed class Room
    {
        public required RoomsStack Stack;
        public required RoomServerManager Manager;
        public required int RoomId;

        /// <summary>The master's count of the room's players; read it on the main thread.</summary>
        public int OnlineCount => Stack.Rooms.GetRoom(RoomId)!.OnlineCount;

        /// <summary>
        /// Turns the callback of ValidateRoomAccess into a return value, so a test can compare the
        /// verdict and its text as one pair.
        /// </summary>
        public (bool Ok, string Error) Validate(int roomPeerId, string token) =>
            Stack.Call<(bool, string)>(done => Manager.ValidateRoomAccess(roomPeerId, token, (ok, error) => done((ok, error))));
    }

    /// <summary>
    /// The waits keep an order: the options must exist before OnServerStarted is called, and
    /// RoomController is read only once IsActive shows that the master accepted the registration,
    /// since the room id comes from there.
    /// </summary>
    private static Room Start(RoomsStack stack, bool allowGuests = true, bool loadProfile = false)
    {
        var socket = stack.Connect();
        var manager = stack.On(() => new GameObject("Room").AddComponent(RoomManagers.New(socket, allowGuests, loadProfile)));
        stack.Until(() => manager.RoomOptions != null, "the room did not build its options");
        stack.On(manager.OnServerStarted);
        stack.Until(() => manager.IsActive, "the room did not register");
        return new Room { Stack = stack, Manager = manager, RoomId = stack.On(() => manager.RoomController!.RoomId) };
    }

    /// <summary>
    /// Asks the master for a new access on each call. The room has to be registered first, and the
    /// assert carries the master's own error text when no access is given.
    /// </summary>
    private static string Token(Room room, Player player)
    {
        var (access, error) = player.GetAccess(room.RoomId);
        Assert.True(access != null, error);
        return access.Token;
    }

    /// <summary>
    /// The rows are an admitted guest, a guest in a room that takes none, and a player whose token
    /// is confirmed but whose profile cannot be filled. In the third text {0} becomes the username
    /// and 7 is the room peer id the test passes to Validate.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, "")]
    [InlineData(false, false, false, RoomServerManager.GuestRefusedText)]
    [InlineData(true, true, false, "Room server cannot load profile of player {0}:7 from master server")]
    public void A_confirmed_token_admits_the_player_unless_a_later_step_refuses_and_then_the_master_is_told_it_left(
        bool allowGuests, bool loadProfile, bool admitted, string text)
    {
        using var stack = new RoomsStack();
        var room = Start(stack, allowGuests, loadProfile);
        var player = stack.SignInGuest();

        var answer = room.Validate(7, Token(room, player));

        Assert.Equal((admitted, string.Format(text, player.Username)), answer);
        // A refused player is looked up as null, so the comparison gives false and matches
        // admitted; one check covers both outcomes.
        Assert.Equal(admitted, stack.On(() => room.Manager.GetRoomPlayerByRoomPeer(7)?.Username == player.Username));
        stack.Until(() => room.OnlineCount == (admitted ? 1 : 0), "the master's count of players is wrong");
    }

    [Fact]
    public void A_spent_token_a_second_token_on_an_admitted_connection_and_a_token_before_registration_are_refused()
    {
        using var stack = new RoomsStack();
        var room = Start(stack);
        var player = stack.SignInGuest();
        var token = Token(room, player);
        Assert.Equal((true, ""), room.Validate(1, token));

        // Peer 1 has used this token, so the same string fails for peer 2. The next line turns it
        // round: an unused token of another guest fails because peer 1 already has a player.
        Assert.Equal((false, RoomServerManager.NotValidatedText), room.Validate(2, token));
        Assert.Equal((false, RoomServerManager.NotValidatedText), room.Validate(1, Token(room, stack.SignInGuest())));
        // The refusals must leave the state alone: peer 1 still maps to the first player, not to
        // the guest whose token came second, and peer 2 maps to nobody.
        Assert.Equal(player.Username, stack.On(() => room.Manager.GetRoomPlayerByRoomPeer(1)!.Username));
        Assert.Null(stack.On(() => room.Manager.GetRoomPlayerByRoomPeer(2)));
    }

    [Fact]
    public void A_connection_that_closes_while_its_token_is_checked_is_not_admitted_and_the_master_drops_it()
    {
        using var stack = new RoomsStack();
        var room = Start(stack);
        var player = stack.SignInGuest();
        var token = Token(room, player);
        var answer = new TaskCompletionSource<(bool, string)>(TaskCreationOptions.RunContinuationsAsynchronously);

        // Both calls sit in one main-thread action, so the connection closes while the token check
        // still waits for the master. In two separate actions the answer could come between them
        // and the player would be admitted first.
        stack.On(() =>
        {
            room.Manager.ValidateRoomAccess(4, token, (ok, error) => answer.TrySetResult((ok, error)));
            room.Manager.OnPeerDisconnected(4);
        });

        Assert.Equal((false, RoomServerManager.NotValidatedText), stack.Await(answer.Task, "no answer"));
        Assert.False(stack.On(() => room.Manager.HasPlayers));
        stack.Until(() => room.OnlineCount == 0, "the master kept a player who never entered");
    }

    [Fact]
    public void Players_are_kept_by_room_peer_id_with_profiles_of_their_own_and_leaving_drops_only_the_one_who_left()
    {
        using var stack = new RoomsStack();
        var room = Start(stack);
        var first = stack.SignInGuest();
        var second = stack.SignInGuest();
        Assert.Equal((true, ""), room.Validate(1, Token(room, first)));
        Assert.Equal((true, ""), room.Validate(2, Token(room, second)));
        var profiles = stack.On(() => (room.Manager.GetRoomPlayerByRoomPeer(1)!.Profile, room.Manager.GetRoomPlayerByRoomPeer(2)!.Profile));
        // Each player needs a profile object of its own; with a shared one, a change to one
        // player's values would show up in the other's.
        Assert.NotSame(profiles.Item1, profiles.Item2);

        stack.On(() => room.Manager.OnPeerDisconnected(1));

        Assert.Equal((false, true), stack.On(() => (room.Manager.TryGetRoomPlayerByRoomPeer(1, out _), room.Manager.TryGetRoomPlayerByRoomPeer(2, out _))));
        stack.Until(() => room.OnlineCount == 1, "the master did not drop the player who left");
    }

    [Fact]
    public void In_client_mode_the_manager_neither_builds_options_nor_registers_and_gives_up_its_server_duties()
    {
        using var stack = new RoomsStack();
        var socket = stack.Connect();
        // Client mode is set before the manager is added, so it is already in force when the
        // manager starts.
        var rooms = new CvnRoomsClient(socket) { IsClientMode = true };
        var manager = stack.On(() => new GameObject("Room").AddComponent(new RoomServerManager
        {
            MasterConnection = socket,
            PermissionKey = RoomsStack.RoomKey,
            RoomsClient = rooms,
            RoomsApi = new CvnRoomsServer(socket),
        }));
        // RoomOptions is also null before the manager has started, so without this wait the check
        // below would pass without proving anything.
        stack.Until(() => manager.Connection != null, "the manager did not start");
        var probe = stack.Connect();
        stack.Until(() => probe.IsConnected, "the master stopped answering");

        Assert.Equal((false, false, false, false), stack.On(() =>
            (manager.RoomOptions != null, manager.terminateRoomWhenDisconnected, manager.terminateRoomWhenLastPlayerQuits, manager.allowGuestUsers)));
    }

    [Fact]
    public void Beside_a_matchmaking_behaviour_the_manager_neither_registers_nor_ends_the_process_though_it_started_first()
    {
        using var stack = new RoomsStack(manualClock: true);
        var socket = stack.Connect();
        var rooms = new CvnRoomsClient(socket);
        // Both terminate flags are switched on so that the final check means something: with them
        // off, a closed connection would give the manager no reason to quit.
        var manager = stack.On(() =>
        {
            var made = RoomManagers.New(socket);
            made.RoomsClient = rooms;
            made.terminateRoomWhenDisconnected = true;
            made.terminateRoomWhenLastPlayerQuits = true;
            return new GameObject("Room").AddComponent(made);
        });
        // The behaviour gets the same rooms client as the manager. The test never sets
        // IsClientMode itself, so finding it true below shows that the change arrived through this
        // shared object.
        stack.On(() => new GameObject("Matchmaking").AddComponent(new Corvenet.Bridges.MatchmakingBehaviour
        {
            MasterConnection = socket,
            RoomsClient = rooms,
            SpawnersClient = new CvnSpawnersClient(socket),
        }));
        stack.Manual!.Step(5);
        // A round trip on the same connection: anything the manager sent at its start has been handled before it.
        var key = stack.PresentKey(socket, RoomsStack.RoomKey);
        Assert.True(key.Ok, key.Error);

        Assert.True(rooms.IsClientMode);
        Assert.Null(stack.On(() => manager.RoomOptions));
        Assert.Equal(0, stack.On(() => stack.Rooms.GetAllRooms().Count));
        // Losing the master is what terminateRoomWhenDisconnected reacts to. The clock then moves
        // six seconds on, so that a delayed quit would show as well as an immediate one.
        stack.On(() => socket.Close());
        stack.Advance(6);
        Assert.False(stack.On(() => stack.Host.Application.QuitRequested));
    }
}
