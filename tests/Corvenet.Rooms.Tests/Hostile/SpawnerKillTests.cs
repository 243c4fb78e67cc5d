using System.Net;
using System.Net.Sockets;
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>A spawner killed with SIGKILL while its rooms run, and the spawner started after it on the same ports.</summary>
[Collection(StackCollection.Name)]
public class SpawnerKillTests
{
    [Fact]
    public void The_rooms_of_a_killed_spawner_end_and_the_next_spawner_skips_a_port_in_use()
    {
        using var live = new LiveRooms();
        var basePort = LoopbackPort.Free();
        var spawner = live.AddSpawner(maxProcesses: 3, basePort: basePort);
        var guest = live.Stack.SignInGuest();
        var (controller, seen, error) = live.RequestRoom(guest);
        Assert.True(controller != null, error);
        live.Stack.Until(() => seen.Contains(SpawnStatus.Finalized), "the room did not finalize:\n" + spawner.Process.Output);
        var roomId = live.RoomIdOf(guest, controller);
        var rooms = LiveRooms.RoomPids(spawner);
        Assert.Single(rooms);
        foreach (var pid in rooms)
            spawner.Track(pid);

        SpawnerProcess.Kill(spawner.Process.Id);

        Assert.True(Wait.Until(() => rooms.All(pid => !SpawnerProcess.IsRunning(pid)), RoomsStack.Wait), "a room outlived its spawner");
        Assert.True(Wait.Until(() => guest.Game(roomId) == null, RoomsStack.Wait), "the orphan's room is still listed");

        // Something else holds the first port now: the next spawner hands out the one after it.
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        holder.Bind(new IPEndPoint(IPAddress.Loopback, basePort));
        var again = live.AddSpawner(maxProcesses: 3, basePort: basePort);
        Assert.Equal(basePort + 1, live.ServesARealPlayer(again));
        // The port given back is taken again; the one in use is not tried again.
        Assert.Equal(basePort + 1, live.ServesARealPlayer(again));
    }
}
