/*
 * Checks how rooms are registered with the master: how ids are given out, and that a permission
 * key must be accepted first. Most tests use a room server that has already presented its key,
 * while one wires up a socket by hand to follow the key through a reconnection. Matchmaking is
 * left out of the stack because only the registry is examined.
 */
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

[Collection(StackCollection.Name)]
public class RegistrationTests
{
    [Fact]
    public void Ids_count_up_from_zero_and_a_room_registered_again_gets_a_new_id()
    {
        using var stack = new RoomsStack(withMatchmaking: false);
        var server = stack.ConnectRoomServer();

        Assert.Equal(0, server.Register(RoomSide.Options("A")).RoomId);
        Assert.Equal(1, server.Register(RoomSide.Options("B")).RoomId);

        // Destroys room 0 by raw message, so that the next registration shows whether a freed id
        // is reused. It is not: "A" comes back as 2.
        var destroy = stack.Request(server.Socket, CvnOpCodes.DestroyRoomRequest, Int(0));
        Assert.Equal(ResponseStatus.Success, destroy.Status);
        Assert.Equal(2, server.Register(RoomSide.Options("A")).RoomId);
        Assert.Equal([1, 2], stack.Rooms.GetAllRooms().Select(r => r.RoomId).Order());
        // The room server must also hold a controller under the new id, not just the master.
        Assert.NotNull(stack.On(() => server.Rooms.GetRoomController(2)));
    }

    [Fact]
    public void A_connection_without_the_key_is_refused_and_no_room_is_added()
    {
        using var stack = new RoomsStack(withMatchmaking: false);
        // With no key presented the connection still opens, and the refusal comes only when it
        // tries to register.
        var server = stack.ConnectRoomServer(key: null);

        var (controller, error) = server.TryRegister(RoomSide.Options());

        Assert.Null(controller);
        Assert.Equal("Insufficient permissions", error);
        Assert.Equal(0, stack.Rooms.RoomsCount);
    }

    [Fact]
    public void A_wrong_key_is_refused_with_the_switch_named_and_the_key_not_logged()
    {
        using var stack = new RoomsStack(withMatchmaking: false);
        var socket = stack.Connect();
        // Captures all categories, since the key must not show up in a line from whichever
        // component logs the failure.
        using var logs = new LogCapture();

        var (ok, error) = stack.PresentKey(socket, "not-the-key-4711");

        Assert.False(ok);
        Assert.Contains("-cvnPermissionKey", error);
        Assert.Contains("Invalid permission key", error);
        Assert.True(logs.Has(LogLevel.Error, "-cvnPermissionKey"));
        Assert.DoesNotContain(logs.Lines, l => l.Text.Contains("not-the-key-4711", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_role_presents_its_key_on_every_open_and_registers_after_each_answer()
    {
        using var stack = new RoomsStack(withMatchmaking: false);
        var answers = new System.Collections.Concurrent.ConcurrentQueue<bool>();
        var registered = new System.Collections.Concurrent.ConcurrentQueue<int>();
        var socket = stack.On(() =>
        {
            var s = new WsClientSocket { Password = SecurityDefaults.ConnectionPassword };
            var rooms = new CvnRoomsServer(s);
            // Set up before Connect, so that the first open already triggers it. Registration
            // waits for the answer because without an accepted key it would be refused.
            Cvn.Security.PresentPermissionKeyOnOpen(RoomsStack.RoomKey, s, (ok, _) =>
            {
                answers.Enqueue(ok);
                if (ok)
                    rooms.RegisterRoom(RoomSide.Options(), (c, _) => registered.Enqueue(c?.RoomId ?? -1), s);
            });
            s.Connect("127.0.0.1", stack.Port, 10f);
            return s;
        });
        stack.Until(() => registered.Count == 1, "the role did not register after presenting its key");

        // A reconnection is a new connection at level 0: the key goes again before the next registration.
        stack.On(() => socket.Reconnect(false));
        stack.Until(() => registered.Count == 2, "the role did not register again after reconnecting");

        Assert.Equal([true, true], answers);
        // The second registration gets a new id, so reconnecting does not bring back room 0.
        Assert.Equal([0, 1], registered);
        stack.On(() => socket.Close(false));
    }

    [Fact]
    public void Concurrent_registrations_get_every_id_once()
    {
        using var stack = new RoomsStack(withMatchmaking: false);
        var server = stack.ConnectRoomServer();
        var answers = new System.Collections.Concurrent.ConcurrentBag<int>();
        // Counts down once per answer, successful or not, so a refusal shows up in the id
        // comparison rather than as a timeout.
        var all = new CountdownEvent(100);
        stack.On(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Sent without waiting for answers, so many registrations are under way together
                // on one connection.
                server.Socket.SendMessage(CvnOpCodes.RegisterRoomRequest, new RoomOptions { Name = "R" + i }, (status, response) =>
                {
                    if (status == ResponseStatus.Success)
                        answers.Add(response!.AsInt());
                    all.Signal();
                });
            }
        });
        Assert.True(all.Wait(RoomsStack.Wait), "not every registration was answered");
        // Sorted answers must equal 0 to 99, which exposes a duplicate, a gap and a failed
        // registration alike.
        Assert.Equal(Enumerable.Range(0, 100), answers.Order());
        Assert.Equal(100, stack.Rooms.RoomsCount);
    }

    /// <summary>
    /// Encodes an id as the four big-endian bytes the raw request carries: 1 becomes 00 00 00 01.
    /// </summary>
    internal static byte[] Int(int value)
    {
        var bytes = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        return bytes;
    }
}
