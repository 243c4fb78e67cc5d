using Corvenet.Core;

namespace Corvenet.Rooms.Tests;

/// <summary>Rooms asked for and never joined, against the executable's master, spawner and rooms.</summary>
[Collection(StackCollection.Name)]
public class AbandonedRoomTests
{
    [Fact]
    public void A_room_nobody_joins_ends_after_its_wait_and_its_slot_serves_the_next_player()
    {
        using var live = new LiveRooms();
        var spawner = live.AddSpawner(maxProcesses: 1, environment: new Dictionary<string, string> { ["cvnRoomFirstPlayerTimeout"] = "4" });
        var guest = live.Stack.SignInGuest();

        // The guest asks for a room, waits for it, and asks again: the one slot is taken by a room nobody is in.
        var (first, seen, error) = live.RequestRoom(guest);
        Assert.True(first != null, error);
        live.Stack.Until(() => seen.Contains(SpawnStatus.Finalized), "the room did not finalize:\n" + spawner.Process.Output);
        Assert.Equal("All the servers are busy. Try again later", live.RequestRoom(guest).Error);

        live.Stack.Until(() => seen.Contains(SpawnStatus.Killed), "the unjoined room did not end:\n" + spawner.Process.Output);
        Assert.Equal([SpawnStatus.WaitingForProcess, SpawnStatus.ProcessRegistered, SpawnStatus.Finalized, SpawnStatus.Killed], seen);
        live.ServesARealPlayer(spawner);
    }
}
