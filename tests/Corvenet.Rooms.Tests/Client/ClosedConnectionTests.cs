/*
 * Makes one request per theory case over a socket that was never connected and checks that its
 * callback has already run when the call returns. The switch turns the case's text into a call on
 * the rooms client, the matchmaker client or the rooms server, and stores what the callback got as
 * text, so one set of assertions serves all the cases.
 */
using Corvenet.Core;
using Scalo.Engine.Testing;

namespace Corvenet.Rooms.Tests;

[Collection(StackCollection.Name)]
public class ClosedConnectionTests
{
    [Theory]
    [InlineData("rooms client: access")]
    [InlineData("matchmaker: games")]
    [InlineData("matchmaker: regions")]
    [InlineData("rooms server: register")]
    [InlineData("rooms server: validate")]
    [InlineData("rooms server: save")]
    [InlineData("rooms server: player left")]
    public void A_call_on_a_closed_connection_answers_at_once_and_sends_nothing(string call)
    {
        using var bed = new EngineTestBed();
        bed.Host.MakeCurrent();
        bed.Start();
        var socket = new WsClientSocket();
        var rooms = new CvnRoomsClient(socket);
        var matchmaker = new CvnMatchmakerClient(socket);
        var server = new CvnRoomsServer(socket);
        var events = 0;
        rooms.OnAccessReceivedEvent += _ => events++;
        server.OnRoomRegisteredEvent += _ => events++;
        // Stays null until a callback runs. Nothing waits between the switch and the assertions,
        // so an answer that came later would fail the test.
        string? answer = null;

        switch (call)
        {
            case "rooms client: access":
                rooms.GetAccess(1, "", new CvnProperties(), (_, e) => answer = e, socket);
                break;
            case "matchmaker: games":
                // The matchmaker callbacks carry a list and no error text, so its count is
                // recorded: "list of 0" tells an empty answer from a callback that never ran.
                matchmaker.FindGames(new CvnProperties(), games => answer = "list of " + games.Count, socket);
                break;
            case "matchmaker: regions":
                matchmaker.GetRegions(regions => answer = "list of " + regions.Count, socket);
                break;
            case "rooms server: register":
                server.RegisterRoom(new RoomOptions(), (_, e) => answer = e, socket);
                break;
            case "rooms server: validate":
                server.ValidateAccess(1, "t", (_, e) => answer = e, socket);
                break;
            case "rooms server: save":
                server.SaveOptions(1, new RoomOptions(), (_, e) => answer = e, socket);
                break;
            case "rooms server: player left":
                server.NotifyPlayerLeft(1, 2, (_, e) => answer = e, socket);
                break;
        }

        Assert.Equal(call.StartsWith("matchmaker", StringComparison.Ordinal) ? "list of 0" : "Not connected", answer);
        Assert.Equal(0, events);
        // The failed call must also leave no state behind in the clients that a later reader could
        // take for an answer.
        Assert.Null(rooms.ReceivedAccess);
        Assert.Empty(matchmaker.Games);
        Assert.Null(socket.Peer); // never connected: nothing was handed to a connection
    }
}
