/*
 * Checks that an option value starting with a dash cannot reach a spawned room's command line as a
 * switch. The first test sends it as a client's request to the master; the second calls the
 * master's spawners module directly, so that the spawner has to refuse it, and then reads a
 * started room's real arguments. Both run a real spawner process, and ProcessOf finds the room's
 * process through /proc, so the first test needs Linux.
 */
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>Spawn options whose values would stand on a room's command line as switches of their own.</summary>
[Collection(StackCollection.Name)]
public class SmuggledSwitchTests
{
    [Fact]
    public void A_client_option_value_that_reads_as_a_switch_is_refused_and_rooms_still_start()
    {
        using var live = new LiveRooms();
        // With one process allowed, a refused request that kept the slot would make the later
        // rooms fail to start.
        var spawner = live.AddSpawner(maxProcesses: 1);
        var guest = live.Stack.SignInGuest();

        // Laid out as names and values this reads "-room.a -cvnPermissionKey -room.b x", which
        // puts the first value where a switch name can stand.
        var (controller, _, error) = live.RequestRoom(guest, ("-room.a", "-cvnPermissionKey"), ("-room.b", "x"));

        Assert.Null(controller);
        Assert.Equal("The option -room.a has a value that begins with \"-\"", error);
        // A password is handed through the environment, so one that begins with a dash is just a password.
        var (withPassword, seen, refused) = live.RequestRoom(guest, ("-cvnRoomPassword", "-secret"));
        Assert.True(withPassword != null, refused);
        live.Stack.Until(() => seen.Contains(SpawnStatus.Finalized), "the room with a dashed password did not start:\n" + spawner.Process.Output);
        // The dashed-password room holds the only slot, so it has to be reported Killed before the
        // last spawn can start.
        SpawnerProcess.Kill(ProcessOf(spawner));
        live.Stack.Until(() => seen.Contains(SpawnStatus.Killed), "the room did not end");
        live.ServesARealPlayer(spawner);
    }

    [Fact]
    public void The_spawner_refuses_such_a_value_from_anyone_and_its_own_switches_come_first()
    {
        using var stack = SpawnersStack.Create(out var module, manualClock: false, queueUpdateFrequency: 0.1f);
        using var spawner = new SpawnerProcess(stack.Port, SpawnerProcess.TestRoom);
        stack.Until(() => module.GetSpawners().Count == 1, "the spawner did not register:\n" + spawner.Process.Output);
        using var logs = new LogCapture(nameof(SpawnersModule));

        // The master's own modules pass no client check: the spawner is the last line.
        var smuggled = stack.On(() => module.Spawn(SpawnersStack.Options(("-room.a", "-cvnPermissionKey"), ("-room.b", "x")))!);
        stack.Until(() => smuggled.IsAborted, "the smuggled switch was started:\n" + spawner.Process.Output);
        Assert.True(logs.WaitFor(LogLevel.Error, "The option -room.a has a value that begins with \"-\"", RoomsStack.Wait), string.Join("\n", logs.Lines));

        // A request naming the spawner's own switches gets the spawner's values, ahead of everything it asked.
        var task = stack.On(() => module.Spawn(SpawnersStack.Options(("-cvnMasterPort", "1"), ("-cvnRoomPort", "2"), ("-room.exit", "stay")))!);
        stack.Until(() => task.StartedProcess != null, "the room did not start:\n" + spawner.Process.Output);
        spawner.Track(task.StartedProcess!.ProcessId);
        Assert.True(spawner.WaitForRoomLine(task.Id, "REGISTERED"), spawner.Process.Output);
        var args = spawner.RoomArgs(task.Id);
        // Comparing the whole list shows that the requested "1" is absent, not merely placed after
        // the spawner's own value.
        Assert.Equal([stack.Port.ToString()], Values(args, "-cvnMasterPort"));
        Assert.Equal([spawner.BasePort.ToString()], Values(args, "-cvnRoomPort"));
        Assert.True(args.IndexOf("-cvnMasterPort") < args.IndexOf("-room.exit"), string.Join(" ", args));
    }

    /// <summary>
    /// Returns the argument after each occurrence of the name, so "-a 1 -a 2" gives [1, 2] for "-a"
    /// and a duplicate switch shows up. A name standing last, with no value after it, throws.
    /// </summary>
    private static List<string> Values(List<string> args, string name) =>
        args.Select((a, i) => (a, i)).Where(p => p.a == name).Select(p => args[p.i + 1]).ToList();

    /// <summary>
    /// Linux lists a child under the thread that started it, so each thread of the spawner is
    /// searched. The first child found is returned, which is the room only while the spawner runs a
    /// single one.
    /// </summary>
    private static int ProcessOf(SpawnerProcess spawner)
    {
        foreach (var task in Directory.GetDirectories("/proc/" + spawner.Process.Id + "/task"))
        {
            var children = File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (children.Length > 0)
                return int.Parse(children[0]);
        }
        throw new InvalidOperationException("the spawner runs no room");
    }
}
