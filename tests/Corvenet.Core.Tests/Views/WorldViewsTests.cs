/*
 * Checks which events the world demo's views raise when there is no connection and no room access.
 * The constructor swaps the static Cvn.Events for a fresh channel and notes the key of each
 * watched event in raised; Dispose puts the old channel back, so later tests do not see these
 * listeners.
 */
using Corvenet.Core.Tests.Support;
using Corvenet.Views;
using Corvenet.Views.Demos.World;
using Scalo.TestSupport;

namespace Corvenet.Core.Tests.Views;

/// <summary>The world demo's views on a client that holds neither a master connection nor a room access.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class WorldViewsTests : IDisposable
{
    private readonly ViewsBed bed = new();
    private readonly CvnEventsChannel shipped = Cvn.Events;
    private readonly List<string> raised = new();

    public WorldViewsTests()
    {
        Cvn.Events = new CvnEventsChannel();
        foreach (var key in new[] { CvnEventKeys.goToZone, CvnEventKeys.showOkDialogBox, CvnEventKeys.leaveRoom, CvnEventKeys.showPlayersListView })
            Cvn.Events.AddListener(key, _ => raised.Add(key));
    }

    public void Dispose()
    {
        Cvn.Events = shipped;
        bed.Dispose();
    }

    [Fact]
    public void A_zone_lookup_without_a_connection_logs_its_status_name_and_raises_nothing()
    {
        using var log = new LogCapture(nameof(WorldView));
        var world = bed.View<WorldView>("World");
        // Guards the precondition: with a live connection the lookup would take another path.
        Assert.False(Cvn.Connection.IsConnected);

        world.GoToZone("DemoZone1");

        Assert.Equal(["NotConnected"], log.At(LogLevel.Error));
        Assert.Empty(raised);
    }

    [Fact]
    public void The_hud_leaves_always_and_opens_the_players_list_only_with_an_access()
    {
        var hud = bed.View<RoomHudView>("Hud");
        Assert.False(Cvn.Client.Rooms.HasAccess);

        hud.ShowPlayersList();
        hud.Disconnect();

        // The players list key is listened to as well, so its absence here shows that
        // ShowPlayersList raised nothing.
        Assert.Equal([CvnEventKeys.leaveRoom], raised);
    }
}
