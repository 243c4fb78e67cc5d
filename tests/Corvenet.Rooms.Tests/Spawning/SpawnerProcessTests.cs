/*
 * Runs a real spawner process against a master and follows spawn tasks from the request to the end
 * of the room process. Each test creates the stack first, starts a SpawnerProcess on its port and
 * waits until the module lists it. Tasks then go through Started, which waits for the process and
 * hands its id to the spawner helper. Rooms run outside the test, so results are read from task
 * statuses, the spawner's output and the rooms' own lines, and nearly each step is a wait with a
 * limit.
 */
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>The executable's spawner against an in-process master, starting the stand-in room or the executable itself.</summary>
[Collection(StackCollection.Name)]
public class SpawnerProcessTests
{
    /// <summary>
    /// Has a space, a percent sign and an ampersand, so a value that was split or left escaped on
    /// its way to the room and back would no longer compare equal.
    /// </summary>
    private const string Password = "p w%d&x";

    /// <summary>
    /// Uses the real clock, because the spawner and its rooms run in real time, and a queue
    /// interval of 0.1 s. The made argument lets a test put in a module with changed handlers.
    /// </summary>
    private static RoomsStack Master(out SpawnersModule module, SpawnersModule? made = null) =>
        SpawnersStack.Create(out module, manualClock: false, queueUpdateFrequency: 0.1f, module: made);

    /// <summary>
    /// A master that never answers a spawned process's registration: the room waits, unregistered and running, so
    /// its task stays WaitingForProcess. (A refused registration would end the room at once, racing the test.)
    /// </summary>
    private sealed class UnansweredRegistrations : SpawnersModule
    {
        protected override void RegisterSpawnedProcessRequestHandler(IIncomingMessage message)
        {
        }
    }

    /// <summary>
    /// Waits for exactly count spawners and returns the last one listed, so count must include
    /// those registered earlier.
    /// </summary>
    private static RegisteredSpawner Registered(RoomsStack stack, SpawnersModule module, SpawnerProcess spawner, int count = 1)
    {
        stack.Until(() => module.GetSpawners().Count == count, "the spawner did not register:\n" + spawner.Process.Output);
        return module.GetSpawners()[count - 1];
    }

    /// <summary>
    /// An abort ends the wait too, so a failed start does not use up the whole time limit.
    /// StartedProcess may then be null, and the caller has to expect that.
    /// </summary>
    private static SpawnTask Started(RoomsStack stack, SpawnerProcess spawner, SpawnTask task)
    {
        stack.Until(() => task.StartedProcess != null || task.IsAborted, "the room did not start:\n" + spawner.Process.Output);
        if (task.StartedProcess != null)
            spawner.Track(task.StartedProcess.ProcessId);
        return task;
    }

    [Fact]
    public void A_requested_room_registers_finalizes_for_its_requester_only_and_is_Killed_when_it_ends()
    {
        using var stack = Master(out var module);
        using var spawner = new SpawnerProcess(stack.Port, SpawnerProcess.TestRoom);
        Registered(stack, module, spawner);
        var player = stack.SignInGuest();
        var other = stack.SignInGuest();
        var client = stack.On(() => new CvnSpawnersClient(player.Socket));
        // Keeps the statuses in order of arrival and can be read by the waiting test while the
        // handler still adds to it.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<SpawnStatus>();
        var options = SpawnersStack.Options(("-cvnRoomName", "My Room"), ("-cvnRoomPassword", Password), ("-room.exit", "stay"));

        // Watched from the answer on: the spawner may start the room before the test's next call runs.
        var controller = stack.Call<(SpawnRequestController?, string?)>(done =>
            client.RequestSpawn(options, new CvnProperties(), "", (c, e) =>
            {
                if (c is not null)
                    c.OnStatusChangedEvent += seen.Enqueue;
                // Releases the waiting test, so it has to come after the subscription above.
                done((c, e));
            }, player.Socket)).Item1;
        Assert.NotNull(controller);
        var task = Started(stack, spawner, module.GetTask(controller.SpawnTaskId)!);
        stack.Until(() => seen.Contains(SpawnStatus.Finalized), "the room did not finalize:\n" + spawner.Process.Output);

        var data = stack.Call<(CvnProperties?, string?)>(done => client.GetFinalizationData(task.Id, (d, e) => done((d, e)), player.Socket)).Item1!;
        Assert.Equal(("7", Password), (data.AsString("-roomId"), data.AsString("-cvnRoomPassword")));
        // The second guest is signed in as well, so this refusal depends on who made the request
        // and not on a missing login.
        Assert.Equal((ResponseStatus.Unauthorized, "You're not the requester"), stack.RequestText(other.Socket, CvnOpCodes.GetSpawnFinalizationData, RegistrationTests.Int(task.Id)));

        var args = spawner.RoomArgs(task.Id);
        // Takes the argument after the key. For a missing key IndexOf gives -1, so this returns
        // args[0] and the comparison fails on that value.
        string Arg(string key) => args[args.IndexOf(key) + 1];
        // The name travels escaped, as a bare space would split it into two arguments.
        Assert.Equal("My%20Room", Arg("-cvnRoomName"));
        Assert.Equal(spawner.BasePort.ToString(), Arg("-cvnRoomPort"));
        Assert.Equal(("127.0.0.1", stack.Port.ToString()), (Arg("-cvnMasterIp"), Arg("-cvnMasterPort")));
        // The room lists the version of the spawner's build, which clients of that build look for.
        Assert.Equal(Scalo.Game.Shell.Menu.SearchServer.GameVersion.ToString(), Arg("-gameversion"));
        // The password and the permission key reach the room as environment variables; the checks
        // below make sure they are absent from the command line.
        Assert.Contains("ENV cvnRoomPassword", spawner.RoomLines(task.Id));
        Assert.Contains("ENV cvnPermissionKey", spawner.RoomLines(task.Id));
        Assert.DoesNotContain("-cvnRoomPassword", args);
        // Compared with whole arguments, because the code could by chance be part of a longer
        // value. The next check expects the mask in its place.
        Assert.DoesNotContain(task.StartedProcess!.CmdArgs.Split(' '), a => a == task.UniqueCode);
        Assert.Contains("-cvnSpawnTaskUniqueCode " + RoomLaunch.Mask, task.StartedProcess.CmdArgs);
        // Looks for the password in both forms, since a logged command line would hold the escaped
        // one and a logged option the plain one.
        foreach (var secret in new[] { Password, Password.Escape(), RoomsStack.RoomKey })
        {
            Assert.DoesNotContain(spawner.Process.Lines, l => l.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(secret, task.StartedProcess.CmdArgs);
        }

        SpawnerProcess.Kill(task.StartedProcess.ProcessId);
        stack.Until(() => seen.Contains(SpawnStatus.Killed), "the end was not reported");
        // Compares the whole sequence, so a repeated, missing or misplaced status fails as well.
        Assert.Equal([SpawnStatus.WaitingForProcess, SpawnStatus.ProcessRegistered, SpawnStatus.Finalized, SpawnStatus.Killed], seen);
    }

    [Fact]
    public void Ports_are_handed_out_from_the_base_a_requested_port_is_replaced_and_a_port_given_back_is_taken_first()
    {
        using var stack = Master(out var module);
        using var spawner = new SpawnerProcess(stack.Port, SpawnerProcess.TestRoom);
        Registered(stack, module, spawner);
        // One set of options serves all the rooms here; port 1 is the request that the spawner has
        // to replace.
        var stay = SpawnersStack.Options(("-room.finalize", "false"), ("-cvnRoomPort", "1"));
        SpawnTask Room() => Started(stack, spawner, stack.On(() => module.Spawn(new CvnProperties(stay.ToDictionary()))!));
        // Gives the port as an offset from the base port, so base + 2 becomes 2. Exactly one port
        // argument may be present, which shows that the requested port was replaced and not merely
        // followed by another.
        int PortOf(SpawnTask task)
        {
            Assert.True(spawner.WaitForRoomLine(task.Id, "REGISTERED"), spawner.Process.Output);
            var args = spawner.RoomArgs(task.Id);
            Assert.Single(args, a => a == "-cvnRoomPort");
            return int.Parse(args[args.IndexOf("-cvnRoomPort") + 1]) - spawner.BasePort;
        }

        // Started waits for each process before the next request, so the ports are handed out in
        // the order of the array.
        var rooms = new[] { Room(), Room(), Room() };
        Assert.Equal([0, 1, 2], rooms.Select(PortOf));
        SpawnerProcess.Kill(rooms[1].StartedProcess!.ProcessId);
        // The next rooms are requested only after the end was reported; before that, offset 1
        // could still count as taken.
        stack.Until(() => rooms[1].Status == SpawnStatus.Killed, "the end was not reported");

        // Offsets 0 and 2 are in use and 1 was given back, so the next room gets 1 and the one
        // after it the first unused offset, 3.
        Assert.Equal([1, 3], new[] { Room(), Room() }.Select(PortOf));
    }

    [Fact]
    public void A_missing_executable_aborts_the_task_and_a_room_that_exits_at_once_is_started_then_killed()
    {
        using var stack = Master(out var module);
        // The regions differ so that each task below can be steered to one of the two spawners by
        // name.
        using var missing = new SpawnerProcess(stack.Port, "/nonexistent/scalo-room", region: "Nowhere");
        using var quick = new SpawnerProcess(stack.Port, SpawnerProcess.TestRoom, region: "Here");
        stack.Until(() => module.GetSpawners().Count == 2, "the spawners did not register");
        using var logs = new LogCapture(nameof(SpawnersModule));

        var lost = stack.On(() => module.Spawn(new CvnProperties(), "Nowhere"))!;
        var seen = new System.Collections.Concurrent.ConcurrentQueue<SpawnStatus>();
        // Spawning and subscribing happen in one action, so the first status cannot slip past
        // between them.
        var exits = stack.On(() =>
        {
            var task = module.Spawn(SpawnersStack.Options(("-room.exit", "now")), "Here")!;
            task.OnStatusChangedEvent += seen.Enqueue;
            return task;
        });

        stack.Until(() => lost.Status == SpawnStatus.Aborted, "the missing executable did not abort the task");
        Assert.True(logs.WaitFor(LogLevel.Error, "Error | Room executable not found at /nonexistent/scalo-room", RoomsStack.Wait));
        stack.Until(() => exits.Status == SpawnStatus.Killed, "the quick room was not reported ended:\n" + quick.Process.Output);
        // Even a room that exits at once is first reported as started; ProcessRegistered is
        // missing because it never got that far.
        Assert.Equal([SpawnStatus.WaitingForProcess, SpawnStatus.Killed], seen);
        Assert.Equal(0, module.GetSpawners()[1].ProcessesRunning);
    }

    [Fact]
    public void The_executable_itself_is_the_default_room_and_aborting_it_while_waiting_kills_it()
    {
        using var stack = Master(out var module, new UnansweredRegistrations());
        using var spawner = new SpawnerProcess(stack.Port, roomExe: null);
        Registered(stack, module, spawner);
        var player = stack.SignInGuest();
        var client = stack.On(() => new CvnSpawnersClient(player.Socket));
        var seen = new System.Collections.Concurrent.ConcurrentQueue<SpawnStatus>();
        var controller = stack.Call<(SpawnRequestController?, string?)>(done =>
            client.RequestSpawn(new CvnProperties(), new CvnProperties(), "", (c, e) =>
            {
                if (c is not null)
                    c.OnStatusChangedEvent += seen.Enqueue;
                done((c, e));
            }, player.Socket)).Item1!;
        var task = Started(stack, spawner, module.GetTask(controller.SpawnTaskId)!);
        var pid = task.StartedProcess!.ProcessId;
        // The abort waits for this line, so that it meets a room that is really running and not
        // one still loading.
        Assert.True(spawner.Process.WaitForLine("Room server started", RoomsStack.Wait), spawner.Process.Output);

        var aborted = stack.Call<(bool, string)>(done => client.AbortSpawn(task.Id, (ok, e) => done((ok, e)), player.Socket));

        Assert.True(aborted.Item1, aborted.Item2);
        stack.Until(() => seen.Contains(SpawnStatus.Killed), "the kill was not reported");
        // The abort completes first and the end of the process is reported after it, so Killed
        // follows Aborted.
        Assert.Equal([SpawnStatus.WaitingForProcess, SpawnStatus.Aborting, SpawnStatus.Aborted, SpawnStatus.Killed], seen);
        // Checks the operating system as well, because a status alone does not prove that the
        // process is gone.
        Assert.True(Wait.Until(() => !SpawnerProcess.IsRunning(pid), RoomsStack.Wait), "the room process still runs");
    }

    [Fact]
    public void A_spawner_stopped_by_SIGTERM_ends_its_rooms_and_a_new_one_registers_again()
    {
        using var stack = Master(out var module);
        // Disposed in the finally block and not by a using declaration, so that the first spawner
        // is gone before the second one starts.
        var spawner = new SpawnerProcess(stack.Port, SpawnerProcess.TestRoom, maxProcesses: 3);
        try
        {
            Registered(stack, module, spawner);
            var room = Started(stack, spawner, stack.On(() => module.Spawn(new CvnProperties())!));
            stack.Until(() => room.Status == SpawnStatus.Finalized, "the room did not finalize");
            // A second task, sent or not when the spawner stops: either way it must not stay alive.
            var queued = stack.On(() => module.Spawn(SpawnersStack.Options(("-room.finalize", "false")))!);

            Assert.Equal(0, spawner.Process.Stop());

            stack.Until(() => module.GetSpawners().Count == 0, "the spawner stayed registered");
            Assert.Equal(SpawnStatus.Killed, room.Status);
            // Aborted if the task had not started when the spawner was lost, Killed if its room
            // was running and was ended with the spawner.
            Assert.True(queued.IsAborted || queued.Status == SpawnStatus.Killed, "the unfinished task is " + queued.Status);
            Assert.False(SpawnerProcess.IsRunning(room.StartedProcess!.ProcessId), "the room outlived its spawner");
            if (queued.StartedProcess != null)
                Assert.False(SpawnerProcess.IsRunning(queued.StartedProcess.ProcessId), "the second room outlived its spawner");
            // A region lasts only as long as a spawner registered for it, so the list is empty
            // here and has one entry again after the restart.
            Assert.Empty(module.GetRegions());
        }
        finally
        {
            spawner.Dispose();
        }

        using var again = new SpawnerProcess(stack.Port, SpawnerProcess.TestRoom);
        Registered(stack, module, again);
        Assert.Single(module.GetRegions());
    }
}
