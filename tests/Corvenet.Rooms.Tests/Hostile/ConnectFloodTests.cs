using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>A room flooded with raw UDP peers that know its connection key and never present a token.</summary>
[Collection(StackCollection.Name)]
public class ConnectFloodTests
{
    [Fact]
    public void Peers_that_never_present_a_token_take_no_seat_and_every_token_holder_gets_in()
    {
        using var live = new LiveRooms();
        var spawner = live.AddSpawner(maxProcesses: 2);
        var owner = live.Stack.SignInGuest();
        var (controller, seen, error) = live.RequestRoom(owner, ("-cvnRoomMaxConnections", "3"));
        Assert.True(controller != null, error);
        live.Stack.Until(() => seen.Contains(SpawnStatus.Finalized), "the room did not finalize:\n" + spawner.Process.Output);
        var roomId = live.RoomIdOf(owner, controller);
        var port = owner.Game(roomId)!.Address.Split(":")[1];

        // Three times the room's seats, reconnecting as soon as they are closed: none ever presents a token.
        using var flood = new FloodPeers(9, int.Parse(port));
        Assert.True(Wait.Until(() => flood.Accepted >= 9, RoomsStack.Wait), "the room took fewer flood connections than expected: " + flood.Accepted);

        var players = new List<RoomSyncClient>();
        try
        {
            foreach (var player in new[] { owner, live.Stack.SignInGuest(), live.Stack.SignInGuest() })
            {
                var (access, refused) = player.GetAccess(roomId);
                Assert.True(access != null, refused);
                var client = new RoomSyncClient();
                players.Add(client);
                client.Connect(access.RoomIp, access.RoomPort, access.Token);
                Assert.Equal((ResponseStatus.Success, ""), client.Validate(access.Token));
                client.ReadyAndAddPlayer();
                Assert.True(Wait.Until(() => client.HasPlayer, RoomsStack.Wait), "a token holder got no character");
            }

            // The room's seats are its players': a flood peer is closed within its short window, and comes back in vain.
            var closedBefore = flood.Closed;
            Assert.True(Wait.Until(() => flood.Closed >= closedBefore + 9, RoomsStack.Wait), "the room kept the flood's connections open");
            Assert.All(players, p => Assert.True(p.IsConnected));
            Assert.Equal(3, owner.Game(roomId)!.OnlinePlayers);
        }
        finally
        {
            foreach (var client in players)
                client.Dispose();
        }
        live.Stack.Until(() => seen.Contains(SpawnStatus.Killed), "the room did not end when its players left");
        live.ServesARealPlayer(spawner);
    }
}
