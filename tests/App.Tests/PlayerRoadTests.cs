using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Scalo.Engine.Window.Tests.Window;
using Scalo.Game.Shell.Menu;
using Scalo.Game.Shell.Texts;
using Scalo.TestSupport;
using Zendri.Media.Localization;

namespace Scalo.App.Tests;

/// <summary>
/// Two players on one course, every role its own process: a master, a spawner, a client in a window under the
/// virtual screen and a headless one, each driven through its UI script, which the test extends step by step. The
/// first tap has the spawner start the Course's room, the second player's tap joins that room, each sees the other
/// move, one reaches the finish, both leave, the room process ends by itself, and after a master restart the
/// runner starts again as the same guest with the finish in its save.
/// </summary>
/// <remarks>In the display collection: its window would cover the windows of other tests that click into theirs.</remarks>
[Collection("display")]
public sealed partial class PlayerRoadTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [GeneratedRegex(@"Process \[[^\]]*\] started\. Spawn Id: (\d+), pid: (\d+)")]
    private static partial Regex RoomStarted();

    [GeneratedRegex(@"You have joined the room at (\S+)")]
    private static partial Regex Joined();

    [GeneratedRegex("\"username\":\"(PLAYER[1-9][0-9]{2})\"")]
    private static partial Regex Guest();

    [WindowFact]
    public void Two_players_land_in_one_spawned_room_see_each_other_move_and_the_room_ends_after_both_leave()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        using var folder = new TempFolder("scalo-road");
        var key = new Dictionary<string, string> { ["cvnPermissionKey"] = "road-" + Guid.NewGuid().ToString("N") };
        int port = LoopbackPort.Free();
        using var master = ScaloProcess.StartMaster(folder.Path, port, folder.File("master"), environment: key);
        master.WaitListeningAsync(port, Limit).GetAwaiter().GetResult();
        using var spawner = ScaloProcess.Start(folder.Path,
        [
            "-scene", "SpawnerScene", "-cvnStartSpawner", "true", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
            "-cvnRoomDefaultPort", LoopbackPort.Free().ToString(), "-dataPath", folder.File("spawner"),
        ], environment: key);
        Assert.True(spawner.WaitForLine("Spawner successfully created", Limit), spawner.Output);
        string stage = ShellTexts.Own("level", Languages.Language.English);

        // The first player, in a window: no room runs, so its tap has the spawner start one.
        using var runner = new ScriptedClient(folder, "runner", port, windowed: true);
        runner.Run("waittext Level_Course/LevelOnline 0 " + ShellTexts.Own("online", Languages.Language.English),
            "shot " + WindowShots.PathOf("road-menu.png"), "click LevelPlay_Course", "wait RoomStartCancel", "shot " + WindowShots.PathOf("road-room-starting.png"),
            "wait FlagCount");
        Assert.True(runner.Process.WaitForLine("UI script: wait FlagCount", Limit), runner.Process.Output + "\n" + spawner.Output);
        Assert.True(runner.Process.WaitForLine("Asking the master to start a room of Course", TimeSpan.Zero), runner.Process.Output);
        var started = RoomStarted().Match(spawner.Output);
        Assert.True(started.Success, spawner.Output);
        int roomPid = int.Parse(started.Groups[2].Value, CultureInfo.InvariantCulture);
        string spawnId = started.Groups[1].Value;

        // The second player, headless, finds that room listed with its first player and joins it.
        using var watcher = new ScriptedClient(folder, "watcher", port, windowed: false);
        watcher.Run("waittext Level_Course/LevelOnline 1 " + ShellTexts.Own("online", Languages.Language.English),
            "click LevelPlay_Course", "wait FlagCount");
        Assert.True(watcher.Process.WaitForLine("UI script: wait FlagCount", Limit), watcher.Process.Output);
        Assert.DoesNotContain("Asking the master to start a room", watcher.Process.Output);
        Assert.Equal(Joined().Match(runner.Process.Output).Groups[1].Value, Joined().Match(watcher.Process.Output).Groups[1].Value);
        Assert.Single(RoomStarted().Matches(spawner.Output));
        // Two guests of their own.
        Assert.NotEqual(Guest().Match(runner.Process.Output).Groups[1].Value, Guest().Match(watcher.Process.Output).Groups[1].Value);
        Assert.True(Guest().IsMatch(watcher.Process.Output), watcher.Process.Output);

        // The watcher's HUD names the room it chose beside its player count.
        string hud = folder.File("watcher-hud.txt");
        watcher.Run("waittext RoomInfo " + ShellTexts.Own("plrs", Languages.Language.English).Replace("{0}", "2/"), "tree " + hud);
        Assert.True(Scalo.TestSupport.Wait.Until(() => File.Exists(hud), Limit), watcher.Process.Output);
        var roomLine = File.ReadLines(hud).Single(l => l.TrimStart().StartsWith("RoomInfo ", StringComparison.Ordinal));
        Assert.Matches(@"text=""[^""]*2/\d+ \S+""", roomLine);

        var runnerSees = runner.PlayersUntil(p => p.Count == 2, "the runner never saw the second player");
        var watcherSees = watcher.PlayersUntil(p => p.Count == 2, "the watcher never saw the first player");
        int runnerId = runnerSees.Single(p => p.Local).Id, watcherId = watcherSees.Single(p => p.Local).Id;
        Assert.Equal(runnerId, watcherSees.Single(p => !p.Local).Id);

        // Each moves with its keys (the watcher ends up ahead of the runner, in its camera's view); the other's copy
        // of it comes to rest where its owner stopped.
        foreach (var (mover, other, id, walk) in new[] { (runner, watcher, runnerId, "0.5"), (watcher, runner, watcherId, "1.1") })
        {
            var from = mover.PlayersUntil(p => p.Any(x => x.Id == id), "no position").Single(x => x.Id == id).Position;
            mover.Run("press W", "sleep " + walk, "release W");
            Assert.True(mover.Process.WaitForLine("UI script: release W", Limit), mover.Process.Output);
            Vector3 rest = default;
            mover.PlayersUntil(p =>
            {
                var now = p.Single(x => x.Id == id).Position;
                bool still = Vector3.Distance(now, rest) < 0.01f;
                rest = now;
                return still;
            }, "the mover did not come to rest");
            Assert.True(Vector3.Distance(from, rest) > 1f, $"#{id} did not move: {from} to {rest}");
            other.PlayersUntil(p => Vector3.Distance(p.Single(x => x.Id == id).Position, rest) < 0.2f,
                $"the other client's copy of #{id} did not follow it to {rest}");
        }
        runner.Run("shot " + WindowShots.PathOf("road-course-two-players.png"));

        // The runner reaches the last flag; both clients show it.
        runner.Run("teleport flag8");
        runner.PlayersUntil(p => p.Single(x => x.Local).Checkpoint == 8, "the runner did not reach the last flag");
        watcher.PlayersUntil(p => p.Single(x => x.Id == runnerId).Checkpoint == 8, "the watcher did not see the finish");
        runner.Run("shot " + WindowShots.PathOf("road-course-finish.png"));

        // Both leave through the HUD; the runner's tile shows the course done, and the room ends by itself.
        runner.Run("click ExitButton", $"waittext Level_Course/LevelProgress 8 {stage}", "quit");
        Assert.Equal(0, runner.Process.WaitForExit(Limit));
        watcher.Run("click ExitButton", "wait Level_Course", "quit");
        Assert.Equal(0, watcher.Process.WaitForExit(Limit));
        Assert.True(Wait.Until(() => !IsRunning(roomPid), Limit), "the room process " + roomPid + " still runs");
        Assert.True(spawner.WaitForLine($"Notifying about killed process with spawn id [{spawnId}]", Limit), spawner.Output);
        Assert.True(spawner.WaitForLine("The room ends in 0.1 s", TimeSpan.Zero), "the room did not end by itself:\n" + spawner.Output);
        Assert.False(spawner.HasExited);

        // The master restarts on its data; the finish and its task are in the runner's save, a new start reads them,
        // and the master still knows the runner's device as the same guest.
        master.Stop();
        using var restarted = ScaloProcess.StartMaster(folder.Path, port, folder.File("master"), environment: key);
        restarted.WaitListeningAsync(port, Limit).GetAwaiter().GetResult();
        using (var again = new ScriptedClient(folder, "runner", port, windowed: false))
        {
            Assert.True(Wait.Until(() => Guest().IsMatch(again.Process.Output), Limit), again.Process.Output);
            Assert.Equal(Guest().Match(runner.Process.Output).Groups[1].Value, Guest().Match(again.Process.Output).Groups[1].Value);
            again.Run($"waittext Level_Course/LevelProgress 8 {stage}", "quit");
            Assert.Equal(0, again.Process.WaitForExit(Limit));
        }
        var save = StoredSave(folder.File("runner"));
        var course = save.GetProperty("LevelDatas").EnumerateArray().Single(l => l.GetProperty("Scene").GetString() == "Course");
        Assert.True(course.GetProperty("Completed").GetBoolean());
        var tasks = JsonDocument.Parse(save.GetProperty("TaskManagerData").GetString()!).RootElement.GetProperty("tasks");
        Assert.Equal(1, tasks.EnumerateArray().Single(t => t.GetProperty("ID").GetInt32() == 4).GetProperty("CurrentActions").GetInt32()); // "endCourse"
    }

    private static JsonElement StoredSave(string dataPath)
    {
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataPath, "settings.json"))).RootElement;
        return JsonDocument.Parse(settings.GetProperty("values").GetProperty("SaveData").GetProperty("string").GetString()!).RootElement;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            var stat = File.ReadAllText("/proc/" + pid + "/stat");
            return stat[(stat.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }
}
