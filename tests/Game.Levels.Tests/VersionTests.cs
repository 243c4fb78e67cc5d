/*
 * Checks when a room disconnects a client because of its game version. Room and Client build
 * callbacks that store a version in the host of the peer they are given, and CourseRig runs them
 * before the server and the clients start. The tests then let time pass and look at the connection
 * and the server's log.
 */
using Scalo.Engine.Testing;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Levels.Tests;

public sealed class VersionTests
{
    private static Action<NetBedPeer> Room(int version) => p => PerHost<RoomGameVersion>.For(p.Host).Value = version;

    private static Action<NetBedPeer> Client(int version) => p => PerHost<PlayerSession>.For(p.Host).ClientVersion = version;

    /// <summary>
    /// The after column is the time run once connected: 9.0 and 10.5 lie on either side of the 10 s
    /// limit, and 12.0 goes past it for clients that must stay.
    /// </summary>
    [Theory]
    [InlineData(8, 7, 1.0, true)]    // another version: dropped as soon as it arrives
    [InlineData(8, -1, 9.0, false)]  // no version yet: kept until the check
    [InlineData(8, -1, 10.5, true)]  // ...and dropped by it
    [InlineData(8, 8, 12.0, false)]  // the room's version
    [InlineData(-1, 7, 12.0, false)] // no "-gameversion": nobody is dropped
    [InlineData(-1, -1, 12.0, false)]
    public void A_room_drops_clients_of_another_game_version_and_those_that_never_report_one(int room, int client, double after, bool dropped)
    {
        using var rig = new CourseRig(beforeServerStart: Room(room), beforeStart: Client(client), settle: false);
        var peer = rig.Peer();
        Assert.True(rig.StepUntil(() => peer.Client.IsConnected, 200), "the client never connected");
        rig.Run(after);
        Assert.Equal(dropped, !peer.Client.IsConnected);
        if (dropped)
            Assert.True(rig.Bed.Server.HasLogged(client == -1 ? "reported no game version within 10 s" : $"it plays game version {client}, this room runs {room}"));
    }

    [Fact]
    public void A_device_host_never_drops_its_own_player()
    {
        // Both callbacks act on the same peer, so its versions really clash (8 against 7), and 11
        // s passes the limit for reporting.
        using var rig = new CourseRig(clients: 0, host: true, beforeServerStart: p => { Room(8)(p); Client(7)(p); });
        rig.Run(11);
        Assert.NotNull(rig.Bed.Server.Client.LocalPlayer);
        Assert.Equal(7, rig.Local().Version.Value);
        Assert.False(rig.Bed.Server.HasLogged("Dropping"));
    }
}
