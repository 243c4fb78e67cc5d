/*
 * Runs real master, spawner, room and client processes and follows rooms from their start to the
 * end of their process. Each test starts the master first, because its port goes to everything
 * else, and then gets a room either through a spawner or by hand with StartRoom. Join and Notices
 * play the part of clients, while RoomPid finds a spawned room's process so that its end can be
 * seen from outside. These tests run in real time, so results are awaited with generous limits and
 * minimum delays are checked with a little slack.
 */
using System.Collections.Concurrent;
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>The executable's room process, spawned or started by hand, against an in-process master, joined over LiteNetLib.</summary>
[Collection(StackCollection.Name)]
public class RoomProcessTests
{
    [Fact]
    public void A_spawned_room_finalizes_with_its_listed_id_admits_a_confirmed_token_once_and_ends_when_its_only_player_leaves()
    {
        using var folder = new TempFolder("scalo-room-master");
        using var master = AccessRoadTests.StartMaster(folder, out var port);
        using var stack = new RoomsStack(externalMasterPort: port);
        using var spawner = new SpawnerProcess(stack.Port, roomExe: null);
        // The spawner has to be registered with the master before a room is requested, so the test
        // waits for its own line saying so.
        Assert.True(spawner.Process.WaitForLine("Spawner successfully created", RoomsStack.Wait), spawner.Process.Output);
        var player = stack.SignInGuest();
        var client = stack.On(() => new CvnSpawnersClient(player.Socket));
        var seen = new ConcurrentQueue<SpawnStatus>();
        // A random name ties the steps together: the room is found by it on the process's command
        // line and in the master's game list, even beside other rooms.
        var name = "E2E-" + Guid.NewGuid().ToString("N")[..8];

        var controller = stack.Call<(SpawnRequestController?, string?)>(done =>
            client.RequestSpawn(SpawnersStack.Options(("-cvnRoomName", name)), new CvnProperties(), "", (c, e) => done((c, e)), player.Socket)).Item1!;
        stack.On(() => controller.OnStatusChangedEvent += seen.Enqueue);
        stack.Until(() => seen.Contains(SpawnStatus.Finalized), "the room did not finalize:\n" + spawner.Process.Output);
        var pid = RoomPid(spawner, name);
        spawner.Track(pid);

        var data = stack.Call<(CvnProperties?, string?)>(done => client.GetFinalizationData(controller.SpawnTaskId, (d, e) => done((d, e)), player.Socket)).Item1!;
        var listed = player.FindGames().Single(g => g.Name == name);
        // The finalization data carries the id as text, so the listed number is converted before
        // the two are compared.
        Assert.Equal(listed.Id.ToString(), data.AsString("-roomId"));

        var (access, error) = player.GetAccess(listed.Id);
        Assert.True(access != null, error);
        Assert.Equal("RoomOnlineScene", access.SceneName);
        // A client that never presents a token is closed after 3 s; meanwhile its leaving would end nothing.
        using var silent = new RoomSyncClient();
        silent.Connect(access.RoomIp, access.RoomPort);
        // Taken once the connection is up, so the measured time can fall a little short of the
        // room's 3 s; the check below therefore asks for 2.5 s.
        var silentSince = DateTime.UtcNow;
        using var joined = new RoomSyncClient();
        joined.Connect(access.RoomIp, access.RoomPort);
        Assert.False(joined.HasPlayer);
        Assert.Equal((ResponseStatus.Success, ""), joined.Validate(access.Token));
        joined.ReadyAndAddPlayer();
        Assert.True(Wait.Until(() => joined.HasPlayer, RoomsStack.Wait), "no player object reached the client:\n" + spawner.Process.Output);
        Assert.True(Wait.Until(() => player.Game(listed.Id)?.OnlinePlayers == 1, RoomsStack.Wait), "the master does not list the player");

        // The same token again, from another connection, is spent: refused, and closed by the room though the client stays.
        using var replay = new RoomSyncClient();
        replay.Connect(access.RoomIp, access.RoomPort);
        Assert.Equal((ResponseStatus.Failed, "Room could not validate you"), replay.Validate(access.Token));
        // The refused client still asks for a player. The joined client's object count staying at
        // 1 shows that the room made none for it.
        replay.ReadyAndAddPlayer();
        Assert.True(Wait.Until(() => !replay.IsConnected, RoomsStack.Wait), "the room kept a refused connection open");
        Assert.Equal(1, joined.ObjectCount);
        Assert.True(SpawnerProcess.IsRunning(pid), "a stranger's leaving ended the room");
        Assert.True(Wait.Until(() => !silent.IsConnected, TimeSpan.FromSeconds(30)), "the room kept a silent connection open");
        Assert.True(DateTime.UtcNow - silentSince >= TimeSpan.FromSeconds(2.5), "the silent connection was closed early");
        // The silent client was never sent an object, so connecting without a token reveals
        // nothing of the scene.
        Assert.Equal(0, silent.ObjectCount);

        joined.Leave();
        Assert.True(Wait.Until(() => !SpawnerProcess.IsRunning(pid), RoomsStack.Wait), "the room did not end when its only player left");
        stack.Until(() => seen.Contains(SpawnStatus.Killed), "the end was not reported");
        // Compares the whole sequence, so a status that is missing, repeated or out of order fails
        // the test.
        Assert.Equal([SpawnStatus.WaitingForProcess, SpawnStatus.ProcessRegistered, SpawnStatus.Finalized, SpawnStatus.Killed], seen);
        Assert.True(Wait.Until(() => player.FindGames().All(g => g.Name != name), RoomsStack.Wait), "the ended room is still listed");
    }

    [Fact]
    public void A_headless_client_process_creates_a_room_joins_it_enters_and_leaves_and_the_room_ends()
    {
        using var folder = new TempFolder("scalo-room-master");
        using var master = AccessRoadTests.StartMaster(folder, out var port);
        using var spawner = new SpawnerProcess(port, roomExe: null);
        Assert.True(spawner.Process.WaitForLine("Spawner successfully created", RoomsStack.Wait), spawner.Process.Output);
        var name = "E2E-" + Guid.NewGuid().ToString("N")[..8];

        // The client gets the same name to create and to join, and leaves by itself after half a
        // second. All the test can follow is its output, its exit code and the room's process.
        using var client = ScaloProcess.Start(folder.Path,
        [
            "-scene", "RoomClientScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(), "-dataPath", folder.File("client"),
            "-joinGame", name, "-createRoom", "true", "-leaveAfter", "0.5",
        ]);
        Assert.True(client.WaitForLine("You have successfully spawned new room", RoomsStack.Wait), client.Output);
        // Looked up only after the client has reported the spawn, because RoomPid does not wait
        // and throws when it finds no such process.
        var pid = RoomPid(spawner, name);
        spawner.Track(pid);
        Assert.True(client.WaitForLine("Entered the room", RoomsStack.Wait), client.Output + "\n" + spawner.Process.Output);
        Assert.Equal(0, client.WaitForExit(RoomsStack.Wait));
        Assert.True(Wait.Until(() => !SpawnerProcess.IsRunning(pid), RoomsStack.Wait), "the room did not end when its only player left");

        var log = client.Output;
        Assert.True(log.IndexOf("Access to server room is successfully validated", StringComparison.Ordinal) < log.IndexOf("Loading online scene RoomOnlineScene", StringComparison.Ordinal));
        Assert.Contains("Leaving the room", log);
    }

    [Fact]
    public void A_room_started_by_hand_is_listed_from_its_switches_and_ends_when_the_master_goes()
    {
        using var folder = new TempFolder("scalo-room-master");
        // Not a using declaration, because the master is killed halfway through; the finally block
        // disposes it on that path and when an earlier check fails.
        var master = AccessRoadTests.StartMaster(folder, out var port);
        try
        {
            using var stack = new RoomsStack(externalMasterPort: port);
            var player = stack.SignInGuest();
            using var room = StartRoom(folder, port, "-cvnRoomName", "My%20Room", "-gameversion", "70000", "-room.worldZone", "Zone2");
            Assert.True(room.WaitForLine("Room registered successfully", RoomsStack.Wait), room.Output);

            var listed = player.FindGames().Single(g => g.Name == "My Room");
            // 70000 is above the highest version, 65534, so the room is listed with 65535, the
            // value for none, and its output names the rejected text.
            Assert.Equal(65535, listed.RoomVersion);
            Assert.Contains("-gameversion \"70000\" is not a version", room.Output);

            master.Kill();
            // The master connection closed: the room gives it 5 s of real time, then ends cleanly.
            Assert.Equal(0, room.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Contains("The room ends in 5 s", room.Output);
        }
        finally
        {
            master.Dispose();
        }
    }

    [Fact]
    public void A_room_welcomes_each_joining_player_two_seconds_later_and_tells_the_others_who_joined_and_who_left()
    {
        using var folder = new TempFolder("scalo-room-master");
        using var master = AccessRoadTests.StartMaster(folder, out var port);
        using var stack = new RoomsStack(externalMasterPort: port);
        var (first, second) = (stack.SignInGuest(), stack.SignInGuest());
        // Both players listen before the room exists, so the exact lists at the end cannot miss an
        // early notice.
        var (toFirst, toSecond) = (Notices(stack, first), Notices(stack, second));
        using var room = StartRoom(folder, port, "-cvnRoomName", "Greeting%20Room");
        Assert.True(room.WaitForLine("Room registered successfully", RoomsStack.Wait), room.Output);
        var roomId = first.FindGames().Single(g => g.Name == "Greeting Room").Id;
        string Welcome(Player player) => "Hi, " + player.Username + "!\nWelcome to \"Greeting Room\" server";

        using var firstClient = Join(first, roomId, out var firstSent);
        Assert.True(Wait.Until(() => toFirst.Contains(Welcome(first)), RoomsStack.Wait), "no welcome: " + string.Join(" | ", toFirst) + "\n" + room.Output);
        // The time runs from just before the token was sent, so it includes the validation; 1.9 s
        // leaves a small margin below the two seconds.
        Assert.True(DateTime.UtcNow - firstSent >= TimeSpan.FromSeconds(1.9), "the welcome came before its two seconds");

        using var secondClient = Join(second, roomId, out _);
        Assert.True(Wait.Until(() => toSecond.Contains(Welcome(second)), RoomsStack.Wait), "no welcome for the second player");
        secondClient.Leave();
        var left = "Player " + second.Username + " has just left the room";
        Assert.True(Wait.Until(() => toFirst.Contains(left), RoomsStack.Wait), "the room did not tell who left: " + string.Join(" | ", toFirst));

        // The first player is told of the second's joining and leaving, in that order, but not of
        // their own joining. The second gets only the welcome, with no word of who was already
        // there.
        Assert.Equal([Welcome(first), "Player " + second.Username + " has just joined the room", left], toFirst);
        Assert.Equal([Welcome(second)], toSecond);
    }

    /// <summary>
    /// Subscribes on the main thread and returns the live queue, which goes on filling in order of
    /// arrival while the test reads it.
    /// </summary>
    private static ConcurrentQueue<string> Notices(RoomsStack stack, Player player)
    {
        var notices = new ConcurrentQueue<string>();
        stack.On(() => new Corvenet.Services.CvnNotificationClient(player.Socket).OnNotificationReceivedEvent += notices.Enqueue);
        return notices;
    }

    /// <summary>
    /// Gets an access from the master, connects to the address it names and presents its token. The
    /// time is noted just before the token goes out, so a delay that begins with validation cannot
    /// be measured too short. The caller owns the returned client and must dispose it.
    /// </summary>
    private static RoomSyncClient Join(Player player, int roomId, out DateTime tokenSent)
    {
        var (access, error) = player.GetAccess(roomId);
        Assert.True(access != null, error);
        var client = new RoomSyncClient();
        client.Connect(access.RoomIp, access.RoomPort);
        tokenSent = DateTime.UtcNow;
        Assert.Equal((ResponseStatus.Success, ""), client.Validate(access.Token));
        return client;
    }

    /// <summary>
    /// Neither scene is accepted, and no master is started here, so the start has to fail on the
    /// scene name itself.
    /// </summary>
    [Theory]
    [InlineData("MasterScene")]
    [InlineData("NoSuchScene")]
    public void A_room_told_to_run_a_scene_that_is_not_an_online_scene_fails_its_start(string scene)
    {
        using var folder = new TempFolder("scalo-room");
        using var room = StartRoom(folder, LoopbackPort.Free(), "-cvnRoomOnlineScene", scene);
        var code = room.WaitForExit(TimeSpan.FromSeconds(60));
        // A null code means the room was still running after 60 s, which fails just as a clean
        // exit with 0 does.
        Assert.True(code is not null and not 0, room.Output);
        Assert.Contains("-cvnRoomOnlineScene names \"" + scene + "\"", room.Output);
    }

    /// <summary>
    /// Starts a room as a process of its own on a free port, with the caller's switches added after
    /// the common ones. The permission key travels in the environment and not on the command line.
    /// </summary>
    private static ScaloProcess StartRoom(TempFolder folder, int masterPort, params string[] extra)
    {
        var args = new List<string>
        {
            "-scene", "RoomScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", masterPort.ToString(),
            "-cvnRoomPort", LoopbackPort.Free().ToString(), "-dataPath", folder.File("room"),
        };
        args.AddRange(extra);
        return ScaloProcess.Start(folder.Path, args, environment: new Dictionary<string, string> { ["cvnPermissionKey"] = RoomsStack.RoomKey });
    }

    /// <summary>The id of the spawner's child that runs the room of that name.</summary>
    private static int RoomPid(SpawnerProcess spawner, string name)
    {
        // Linux lists children per thread, under the thread that started them, so all of the
        // spawner's threads are searched. The arguments in cmdline are separated by NUL
        // characters, which does not matter here because the name lies within a single argument.
        foreach (var task in Directory.GetDirectories("/proc/" + spawner.Process.Id + "/task"))
        {
            var children = File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            foreach (var child in children)
            {
                var cmdline = File.ReadAllText("/proc/" + child + "/cmdline");
                if (cmdline.Contains(name, StringComparison.Ordinal))
                    return int.Parse(child);
            }
        }
        throw new InvalidOperationException("no room process named " + name);
    }
}
