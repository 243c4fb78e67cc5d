/*
 * Sends a WorldView to two zones and compares the events it raises with the errors it logs. Only
 * "Forest" exists and has a room, registered behind a password, so "Desert" fails at finding a
 * room and "Forest" fails at getting the access. The view works through the static Cvn members,
 * which the test points at its player and restores at the end.
 */
using Corvenet.Core;
using Corvenet.Views;
using Corvenet.Views.Demos.World;
using Scalo.Engine;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// The world view of a signed-in player against an in-process master with a world's zones: what it raises and
/// logs when a zone has no room and when the zone's room refuses the access (a room behind a password).
/// </summary>
[Collection(StackCollection.Name)]
public sealed class WorldViewZoneTests
{
    [Fact]
    public void A_zone_without_a_room_is_only_logged_and_a_refused_access_undoes_the_zone_change_and_shows_why()
    {
        using var stack = SpawnersStack.Create(out _, manualClock: false, zones: ["Forest"]);
        var player = stack.SignInGuest();
        var server = stack.ConnectRoomServer();
        var options = RoomSide.Options("Forest room", password: "secret", isPublic: false);
        // This option ties the room to its zone, which is how the request for "Forest" finds it.
        options.CustomOptions.Set(WorldRoomsModule.WorldZoneKey, "Forest");
        stack.On(() => SpawnersStack.World!.RegisterRoom(server.Socket.Peer!, options));

        var (connection, client, events) = (Cvn.Connection, Cvn.Client, Cvn.Events);
        var raised = new List<string>();
        using var log = new LogCapture(nameof(WorldView));
        try
        {
            var world = stack.On(() =>
            {
                // The statics and listeners are in place before the view is created, so it works
                // with this player's connection and no event goes unrecorded.
                Cvn.Connection = player.Socket;
                Cvn.Client = new CvnClient(player.Socket);
                Cvn.Events = new CvnEventsChannel();
                Cvn.Events.AddListener(CvnEventKeys.goToZone, m => raised.Add("goToZone " + m.AsBool()));
                Cvn.Events.AddListener(CvnEventKeys.showOkDialogBox, m => raised.Add("ok " + m.As<OkDialogBoxEventMessage>()!.Message));
                return new GameObject("World").AddComponent(new WorldView { id = "" });
            });

            stack.On(() => world.GoToZone("Desert"));
            stack.Until(() => log.Has(LogLevel.Error, "NotFound"), "the zone without a room was not logged");
            // A missing room must not announce a zone change or open a dialog; the log is the only
            // trace.
            Assert.Empty(raised);

            stack.On(() => world.GoToZone("Forest"));
            stack.Until(() => raised.Count == 3, "the refused access did not run its course");
            // The Desert attempt has already logged an error, so the refusal is the last one. The
            // dialog must show that same text, after the zone change was announced and then taken
            // back.
            var refusal = log.At(LogLevel.Error)[^1];
            Assert.Equal(["goToZone True", "goToZone False", "ok " + refusal], raised);
            Assert.False(stack.On(() => Cvn.Client.Rooms.HasAccess));
        }
        finally
        {
            // Runs while the stack still exists, since its using declaration disposes it only
            // after this block.
            stack.On(() => (Cvn.Connection, Cvn.Client, Cvn.Events) = (connection, client, events));
        }
    }
}
