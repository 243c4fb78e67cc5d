/*
 * Tests the RoomClient base class through a subclass that records its start and stop hooks instead
 * of opening connections. The connector is tied to one player's rooms client, and the test acts
 * only through that player and the global events.
 */
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

[Collection(StackCollection.Name)]
public class RoomClientTests
{
    [Fact]
    public void Any_access_received_starts_the_connection_and_leaving_the_room_ends_it()
    {
        using var stack = new RoomsStack();
        var server = stack.ConnectRoomServer();
        var room = server.Register(RoomSide.Options());
        var player = stack.SignInGuest();
        var connector = stack.On(() => new GameObject("Room connector").AddComponent(new RecordingRoomClient { roomsClient = player.Rooms }));

        // The access is asked for through the player, not the connector; the connector learns of
        // it from the rooms client they share.
        var access = player.GetAccess(room.RoomId).Access!;
        Assert.Equal([access.Token], stack.On(() => connector.Connections.Select(a => a.Token).ToList()));

        // The zone change is announced before leaving, and the flag it sets must still hold after
        // the disconnection. The two events together must cause just one disconnection.
        stack.On(() => Cvn.Events.Invoke(CvnEventKeys.goToZone, true));
        stack.On(() => Cvn.Events.Invoke(CvnEventKeys.leaveRoom));
        Assert.Equal((1, true), stack.On(() => (connector.Disconnections, connector.isChangingZone)));

        stack.On(() => GameObject.Destroy(connector.GameObject));
        // Destroying takes effect later, so the test waits for the static instance to clear; the
        // static Disconnect then has nothing to act on and must log an error.
        stack.Until(() => RecordingRoomClient.Instance == null, "the connector was not destroyed");
        using var logs = new LogCapture();
        stack.On(() => RecordingRoomClient.Disconnect());
        Assert.True(logs.Has(LogLevel.Error, "No Game Connector was found in the scene"));
    }

    private sealed class RecordingRoomClient : RoomClient<RecordingRoomClient>
    {
        public List<RoomAccessPacket> Connections { get; } = [];

        public int Disconnections { get; private set; }

        protected override void StartConnection(RoomAccessPacket access) => Connections.Add(access);

        protected override void StartDisconnection() => Disconnections++;
    }
}
