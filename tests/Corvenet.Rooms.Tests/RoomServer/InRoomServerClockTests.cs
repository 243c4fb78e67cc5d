/*
 * Checks, on a clock the tests move themselves, when a room server drops connections and when it
 * asks the application to quit. Start builds the server on the stack's main thread and waits until
 * it has registered, then hands back a Room; Connect adds clients one by one, so the number of
 * open connections is known at each step. The tests then move time with Advance and use Until for
 * results that also depend on network traffic. Server state is read through stack.On, because it
 * belongs to the main thread.
 */
using Corvenet.Bridges.RoomSync;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// The in-room server of a registered room on the manual clock (clients over LiteNetLib on loops of their own):
/// when it closes connections that never validate or were refused, and when an emptied room ends.
/// </summary>
[Collection(StackCollection.Name)]
public class InRoomServerClockTests
{
    private sealed class Room
    {
        public required RoomServerManager Manager;
        public required RoomNetworkManager Network;
        public required int Port;

        /// <summary>Connections the server holds; read on the main thread.</summary>
        public int Open => Network.Server.Connections.Count;
    }

    private static Room Start(RoomsStack stack, bool endWhenEmpty = false)
    {
        var socket = stack.Connect();
        var manager = stack.On(() =>
        {
            var made = RoomManagers.New(socket);
            made.terminateRoomWhenLastPlayerQuits = endWhenEmpty;
            return new GameObject("Room").AddComponent(made);
        });
        stack.Until(() => manager.RoomOptions != null, "the room did not build its options");
        // The port is chosen before the server starts so that the same number can go to SetPort
        // and, through Room.Port, to the clients.
        var port = LoopbackPort.Free();
        var network = stack.On(() =>
        {
            var made = manager.GameObject.AddComponent(new RoomNetworkManager { roomServerManager = manager });
            made.SetAddress("127.0.0.1");
            made.SetPort(port);
            Assert.True(made.StartServer());
            return made;
        });
        stack.Until(() => manager.IsActive, "the room did not register");
        return new Room { Manager = manager, Network = network, Port = port };
    }

    /// <summary>
    /// Waits for both ends to agree: the client reports itself connected and the server holds the
    /// expected number. The open argument is that total, earlier connections included, so a second
    /// client passes 2.
    /// </summary>
    private static void Connect(RoomsStack stack, Room room, RoomSyncClient client, int open)
    {
        client.BeginConnect("127.0.0.1", room.Port);
        stack.Until(() => client.IsConnected && room.Open == open, "the room did not take the connection");
    }

    [Fact]
    public void A_refused_connection_is_closed_1_s_after_its_answer_and_a_silent_one_3_s_after_it_came()
    {
        using var stack = new RoomsStack(manualClock: true);
        var room = Start(stack);
        using var silent = new RoomSyncClient();
        using var refused = new RoomSyncClient();
        Connect(stack, room, silent, 1);
        Connect(stack, room, refused, 2);

        refused.SendToken("no-such-token");
        stack.Until(() => refused.Result != null, "the room did not answer the token");
        Assert.Equal((ResponseStatus.Failed, RoomServerManager.NotValidatedText), refused.Result!.Value);
        // 0.9 s after the answer both connections must remain; 0.2 s more makes 1.1 s, just past
        // the 1 s limit.
        stack.Advance(0.9);
        Assert.Equal(2, stack.On(() => room.Open));
        stack.Advance(0.2);
        stack.Until(() => room.Open == 1, "the refused connection stayed open");

        // The silent connection is now about 1.1 + 1.3 = 2.4 s old and must still be open; the
        // next 0.8 s takes it to 3.2 s, past its 3 s.
        stack.Advance(1.3);
        Assert.Equal(1, stack.On(() => room.Open));
        stack.Advance(0.8);
        stack.Until(() => room.Open == 0, "the silent connection stayed open");
        Assert.True(Wait.Until(() => !silent.IsConnected, RoomsStack.Wait), "the client was not told");
    }

    [Fact]
    public void The_only_player_leaving_ends_the_room_a_tenth_of_a_second_later_even_while_another_validates()
    {
        using var stack = new RoomsStack(manualClock: true);
        var room = Start(stack, endWhenEmpty: true);
        var player = stack.SignInGuest();
        var (access, error) = player.GetAccess(stack.On(() => room.Manager.RoomController!.RoomId));
        Assert.True(access != null, error);
        using var joined = new RoomSyncClient();
        Connect(stack, room, joined, 1);
        joined.SendToken(access.Token);
        stack.Until(() => joined.Result != null, "the room did not answer the token");
        Assert.Equal(ResponseStatus.Success, joined.Result!.Value.Status);

        // The player leaves while another connection's token is on its way to the master.
        stack.On(() =>
        {
            // Single also demands exactly one player. Its peer id plus one then serves as the
            // other connection, which is no player.
            var peer = room.Manager.Players.Single().RoomPeerId;
            room.Manager.ValidateRoomAccess(peer + 1, "no-such-token", (_, _) => { });
            Assert.True(room.Manager.IsValidating(peer + 1));
            room.Manager.OnPeerDisconnected(peer);
        });

        // The two steps straddle the tenth of a second: no quit at 0.06 s, a quit with exit code 0
        // by 0.12 s.
        stack.Advance(0.06);
        Assert.False(stack.On(() => stack.Host.Application.QuitRequested));
        stack.Advance(0.06);
        Assert.True(stack.On(() => stack.Host.Application.QuitRequested));
        Assert.Equal(0, stack.On(() => stack.Host.Application.ExitCode));
    }
}
