/*
 * Sends fifty access requests at once to a room limited to ten and checks that the limit holds
 * exactly, with ten distinct tokens and a clear refusal for the other forty.
 */
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

[Collection(StackCollection.Name)]
public class ConcurrencyTests
{
    [Fact]
    public async Task Fifty_simultaneous_requests_for_a_room_of_ten_give_exactly_ten_accesses()
    {
        using var stack = new RoomsStack();
        var server = stack.ConnectRoomServer();
        var room = server.Register(RoomSide.Options(max: 10));
        var crowd = await WirePlayers.SignInAsync(stack.Port, 50);
        try
        {
            var request = new RoomAccessRequestPacket { RoomId = room.RoomId }.ToBytes();
            // Task.Run starts the requests in parallel, so they compete for the same ten places
            // instead of being sent one by one.
            var answers = await Task.WhenAll(crowd.Select(c => Task.Run(() => c.RequestAsync(CvnOpCodes.GetRoomAccessRequest, request))));

            Assert.Equal(10, answers.Count(a => a.Status == ResponseStatus.Success));
            Assert.All(answers.Where(a => a.Status != ResponseStatus.Success),
                a => Assert.Equal((ResponseStatus.Unauthorized, "Room is already full"), (a.Status, System.Text.Encoding.UTF8.GetString(a.Data))));
            var tokens = answers.Where(a => a.Status == ResponseStatus.Success).Select(a => SerializablePacket.FromBytes<RoomAccessPacket>(a.Data).Token);
            Assert.Equal(10, tokens.Distinct().Count());
            // The forty refused requests never reached the provider, so places are counted before
            // the room is asked.
            Assert.Equal(10, server.Checks.Count);
        }
        finally
        {
            foreach (var client in crowd)
                await client.DisposeAsync();
        }
    }
}
