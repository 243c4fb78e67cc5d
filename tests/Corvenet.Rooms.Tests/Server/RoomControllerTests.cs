/*
 * Hands access check messages straight to a room controller and looks at what it sends back,
 * without any network. Check builds a message whose peer is the recording master, so each answer
 * lands in that peer's lists. The controller asks its accessProvider for an access, and the tests
 * replace the provider to answer late or twice. Time moves only when a test runs the bed, so the
 * five-second limit can be met exactly.
 */
using Corvenet.Core;
using Scalo.Engine.Testing;

namespace Corvenet.Rooms.Tests;

/// <summary>The room's answer to the master's access check, on the manual clock, with the master's message recorded.</summary>
[Collection(StackCollection.Name)]
public class RoomControllerTests : IDisposable
{
    private readonly EngineTestBed _bed = new();
    private readonly CvnRoomsServer _rooms;
    private readonly RoomController _controller;
    private readonly RecordingPeer _master = new();

    /// <summary>
    /// The bed is current and started before the controller exists. Keep then files the controller
    /// in _rooms under id 7, which is where the handler looks up the room a message names.
    /// </summary>
    public RoomControllerTests()
    {
        _bed.Host.MakeCurrent();
        _bed.Start();
        var socket = new WsClientSocket();
        _rooms = new CvnRoomsServer(socket);
        _controller = new RoomController(_rooms, 7, socket, RoomSide.Options());
        _rooms.Keep(_controller);
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The default id 7 matches the controller built in the constructor; another id reaches the
    /// same handler but finds no room.
    /// </summary>
    private void Check(int roomId = 7)
    {
        var packet = new ProvideRoomAccessCheckPacket { PeerId = 3, RoomId = roomId, Username = "kit" };
        var message = new IncomingMessage(CvnOpCodes.ProvideRoomAccessCheck, 0, packet.ToBytes(), DeliveryMethod.Reliable, _master);
        _controller.ProvideRoomAccessCheckHandler(message);
    }

    [Fact]
    public void A_provider_that_answers_after_six_seconds_is_timed_out_at_five_and_its_late_answer_sends_nothing()
    {
        RoomAccessProviderCallbackDelegate? give = null;
        _controller.accessProvider = (_, g) => give = g;
        Check();

        // The clock stands at 4.9 seconds with no answer, at 5.1 with the time-out, and at 6.0
        // when the provider finally calls back. The list must still hold one entry then, as the
        // master expects one reply to each request.
        _bed.Run(4.9);
        Assert.Empty(_master.Answers);
        _bed.Run(0.2);
        Assert.Equal([(ResponseStatus.Timeout, "Timed out")], _master.Answers);

        _bed.Run(0.9);
        give!(new RoomAccessPacket { Token = "late" }, null);
        _bed.Step(5);
        Assert.Single(_master.Answers);
    }

    [Fact]
    public void A_provider_that_answers_twice_is_sent_once_and_the_limit_then_sends_nothing()
    {
        // Both answers come while the handler is still running. The first has no access, so its
        // error goes out as Failed, and the valid token after it is dropped. Running six seconds
        // shows that the time limit adds nothing either.
        _controller.accessProvider = (_, give) =>
        {
            give(null, "first");
            give(new RoomAccessPacket { Token = "second" }, null);
        };
        Check();
        _bed.Run(6);
        Assert.Equal([(ResponseStatus.Failed, "first")], _master.Answers);
    }

    [Fact]
    public void The_default_provider_makes_a_new_token_every_time_with_the_rooms_address()
    {
        Check();
        Check();
        // The bed has not been run since the checks, so the default provider must have answered
        // within each call.
        Assert.Equal(2, _master.Packets.Count);
        var (first, second) = (SerializablePacket.FromBytes<RoomAccessPacket>(_master.Packets[0]), SerializablePacket.FromBytes<RoomAccessPacket>(_master.Packets[1]));
        Assert.NotEqual(first.Token, second.Token);
        Assert.Equal((7, "127.0.0.1", (ushort)1500), (first.RoomId, first.RoomIp, first.RoomPort));
        Assert.All(_master.Statuses, s => Assert.Equal(ResponseStatus.Success, s));
    }

    [Fact]
    public void A_check_for_a_room_this_process_never_registered_is_not_handled()
    {
        // The message goes to the handler of controller 7, yet room 12 is refused: the handler
        // goes by the id in the packet and not by the controller it was called on.
        Check(roomId: 12);
        Assert.Equal([(ResponseStatus.NotHandled, "There's no room controller with room id 12")], _master.Answers);
    }

    /// <summary>The master's end of the room connection: records what the room answers.</summary>
    private sealed class RecordingPeer : BasePeer
    {
        public List<(ResponseStatus Status, string Text)> Answers { get; } = [];

        public List<ResponseStatus> Statuses { get; } = [];

        public List<byte[]> Packets { get; } = [];

        public override bool IsConnected => true;

        public override void SendMessage(IOutgoingMessage message, DeliveryMethod deliveryMethod)
        {
            // The status is read from the concrete type of the message. The data is kept twice,
            // raw for packets and decoded as text for errors, so the text in Answers is readable
            // only when the room sent a string.
            var status = ((OutgoingMessage)message).Status;
            Statuses.Add(status);
            Packets.Add(message.Data);
            Answers.Add((status, System.Text.Encoding.UTF8.GetString(message.Data)));
        }

        public override void Disconnect(string reason = "") { }

        public override void Disconnect(ushort code, string reason) { }
    }
}
