/*
 * Checks that a world module asks for one room per configured zone, carries on past a zone that
 * throws, makes no duplicates when another spawner registers, and answers zone queries. Each test
 * builds a master stack, then either adds spawners and reads the resulting tasks, or registers
 * rooms directly and sends raw requests. The work runs apart from the test's thread, so outcomes
 * are polled with Until before they are asserted. ZonePasses tells when a pass has ended, which
 * gives the "no new tasks" checks their meaning.
 */
using Corvenet.Core;
using Scalo.Engine;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

[Collection(StackCollection.Name)]
public class WorldRoomsTests
{
    [Fact]
    public void A_registering_spawner_gets_one_task_per_zone_and_a_second_spawner_duplicates_nothing()
    {
        using var stack = SpawnersStack.Create(out var module, manualClock: false, zones: ["Forest", "Desert"]);
        _ = new WireSpawner(stack, "EU", 0);

        stack.Until(() => module.TasksCount == 2, "no zone tasks were made");
        var tasks = new[] { module.GetTask(0)!, module.GetTask(1)! };
        Assert.Equal(["Forest", "Desert"], tasks.Select(t => t.Options.AsString("-cvnRoomName")));
        foreach (var task in tasks)
        {
            var zone = task.Options.AsString("-cvnRoomName");
            Assert.Equal((zone, "True", zone), (task.Options.AsString("-cvnRoomOnlineScene"), task.Options.AsString("-cvnRoomIsPrivate"),
                task.Options.AsString(WorldRoomsModule.WorldZoneKey)));
        }

        // The first pass must be counted before the second spawner joins; otherwise a count of 2
        // could not be tied to that spawner.
        stack.Until(() => SpawnersStack.World!.ZonePasses == 1, "the first zone pass did not end");
        _ = new WireSpawner(stack, "US", 0);
        // The second spawner's pass runs 100 ms after its registration; nothing may come of it.
        stack.Until(() => SpawnersStack.World!.ZonePasses == 2, "the second spawner's zone pass did not run");
        Assert.Equal(2, module.TasksCount);
    }

    [Fact]
    public void A_zone_that_fails_is_logged_and_the_other_zones_still_get_their_room()
    {
        using var logs = new LogCapture(nameof(FailingZones));
        // The stack's constructor runs addModules on the main thread and only then waits for the
        // master to run, so both modules are in place before a spawner can register.
        using var stack = new RoomsStack(withMatchmaking: false, addModules: root =>
        {
            new GameObject("Spawners", root.Transform).AddComponent(new SpawnersModule { queueUpdateFrequency = 1000 });
            // The failing zone sits in the middle, so the test covers a zone handled before the
            // failure and one after it.
            new GameObject("World", root.Transform).AddComponent(new FailingZones { zoneScenes = ["Forest", "Swamp", "Desert"] });
        });
        var spawners = stack.On(() => stack.Master!.GetModule<SpawnersModule>()!);
        _ = new WireSpawner(stack, "EU", 0);

        stack.Until(() => spawners.TasksCount == 2, "the zones after the failing one got no room");
        // Desert is task 1, not 2: the zone that threw used up no task number.
        Assert.Equal(["Forest", "Desert"], new[] { spawners.GetTask(0)!, spawners.GetTask(1)! }.Select(t => t.Options.AsString("-cvnRoomName")));
        Assert.True(logs.WaitFor(LogLevel.Error, "Swamp", RoomsStack.Wait));
    }

    [Fact]
    public void Zone_queries_need_a_user_and_answer_the_first_room_of_the_zone_in_registry_order()
    {
        using var stack = SpawnersStack.Create(out _, manualClock: false, zones: ["Forest"]);
        var world = SpawnersStack.World!;
        var player = stack.SignInGuest();
        var anonymous = stack.Connect();
        var server = stack.ConnectRoomServer();
        // Room name and zone differ on purpose, so an answer shows which room was picked. The
        // rooms are private, yet the query must still find them.
        RoomOptions Zone(string name, string zone)
        {
            var options = RoomSide.Options(name, isPublic: false);
            options.CustomOptions.Set(WorldRoomsModule.WorldZoneKey, zone);
            return options;
        }
        byte[] Ask(string zone) => System.Text.Encoding.UTF8.GetBytes(zone);

        // Forest is a configured zone, but no spawner or room exists yet, so the answer is
        // NotFound.
        Assert.Equal(ResponseStatus.NotFound, stack.Request(player.Socket, CvnOpCodes.GetZoneRoomInfo, Ask("Forest")).Status);
        stack.On(() => world.RegisterRoom(server.Socket.Peer!, Zone("Desert room", "Desert")));
        stack.On(() => world.RegisterRoom(server.Socket.Peer!, Zone("First forest", "Forest")));
        stack.On(() => world.RegisterRoom(server.Socket.Peer!, Zone("Second forest", "Forest")));

        // Asked while a matching room exists, so the refusal comes from the missing sign-in and
        // not from an empty registry.
        Assert.Equal(ResponseStatus.Unauthorized, stack.Request(anonymous, CvnOpCodes.GetZoneRoomInfo, Ask("Forest")).Status);
        // Zone names are matched by case: "forest" does not find "Forest".
        Assert.Equal(ResponseStatus.NotFound, stack.Request(player.Socket, CvnOpCodes.GetZoneRoomInfo, Ask("forest")).Status);
        var (status, data) = stack.Request(player.Socket, CvnOpCodes.GetZoneRoomInfo, Ask("Forest"));
        Assert.Equal(ResponseStatus.Success, status);
        var game = SerializablePacket.FromBytes<GameInfoPacket>(data);
        // Desert room was registered first and holds id 0, so the first forest room is id 1. The
        // address joins the RoomIp and RoomPort set by RoomSide.Options.
        Assert.Equal((1, "First forest", "127.0.0.1:1500"), (game.Id, game.Name, game.Address));
    }

    [Fact]
    public void A_real_spawner_starts_one_room_per_zone_with_the_zone_switches_and_a_second_spawner_adds_none()
    {
        using var stack = SpawnersStack.Create(out var module, manualClock: false, queueUpdateFrequency: 0.1f, zones: ["Forest", "Desert"]);
        using var spawner = new SpawnerProcess(stack.Port, SpawnerProcess.TestRoom);
        stack.Until(() => module.TasksCount == 2, "no zone tasks were made:\n" + spawner.Process.Output);
        var tasks = new[] { module.GetTask(0)!, module.GetTask(1)! };
        foreach (var task in tasks)
        {
            // StartedProcess is read without a null check just below, so the task has to be
            // finalized first.
            stack.Until(() => task.Status == SpawnStatus.Finalized, "a zone room did not finalize:\n" + spawner.Process.Output);
            spawner.Track(task.StartedProcess!.ProcessId);
        }

        var args = spawner.RoomArgs(tasks[1].Id);
        // Takes the argument after the key: a key at index 4 gives args[5]. For a missing key
        // IndexOf gives -1, so args[0] is compared instead.
        string Arg(string key) => args[args.IndexOf(key) + 1];
        Assert.Equal(("Desert", "Desert", "True", "Desert"),
            (Arg("-cvnRoomName"), Arg("-cvnRoomOnlineScene"), Arg("-cvnRoomIsPrivate"), Arg(WorldRoomsModule.WorldZoneKey)));

        stack.Until(() => SpawnersStack.World!.ZonePasses == 1, "the first zone pass did not end");
        using var second = new SpawnerProcess(stack.Port, SpawnerProcess.TestRoom, region: "US");
        stack.Until(() => module.GetSpawners().Count == 2, "the second spawner did not register");
        // Its zone pass runs 100 ms after the registration; nothing may come of it.
        stack.Until(() => SpawnersStack.World!.ZonePasses == 2, "the second spawner's zone pass did not run");
        Assert.Equal(2, module.TasksCount);
    }

    /// <summary>A world whose swamp cannot be asked for.</summary>
    private sealed class FailingZones : WorldRoomsModule
    {
        public override CvnProperties SpawnerProperties(string zoneId) =>
            zoneId == "Swamp" ? throw new InvalidOperationException("the swamp is flooded") : base.SpawnerProperties(zoneId);
    }
}
