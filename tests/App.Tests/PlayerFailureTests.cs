/*
 * Runs a master, clients and, where a case needs one, a room or a spawner as child processes, and
 * checks what a client shows when one of them is missing or gone. A client's whole UI script is
 * written before it starts, so test and client keep step through files: a tree line writes a file
 * the test waits for, and a waitfile line holds the client until the test writes that file.
 * Between such points the test starts or kills a process, then lets the script run to its quit and
 * expects exit code 0. Afterwards it reads the trees, the process output, the player's save or the
 * master's account store, the last of these after stopping the master.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using LiteDB;
using Scalo.Engine;
using Scalo.Game.Shell.Menu;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Texts;
using Scalo.TestSupport;
using Zendri.Media.Localization;

namespace Scalo.App.Tests;

/// <summary>
/// The failures a player meets, one row a case, through real processes of the executable and a headless client
/// driven by its UI script: what the client shows (its UI tree) and what the stores hold afterwards.
/// </summary>
public sealed partial class PlayerFailureTests : IDisposable
{
    /// <summary>
    /// Upper bound for a single wait, not for a whole test. The field hides the Wait type of the
    /// test support namespace inside this class, which is why Appears spells that type out in full.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);
    private readonly TempFolder folder = new("scalo-fail");
    /// <summary>
    /// Master, room and spawner of a test are started with this same environment; clients are
    /// started without it.
    /// </summary>
    private readonly Dictionary<string, string> serverEnv = new() { ["cvnPermissionKey"] = "fail-test-" + Guid.NewGuid().ToString("N") };

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Group 1 is the bare name, without the JSON quotes. The digits run from 100 to 999, so
    /// PLAYER100 matches and PLAYER099 does not.
    /// </summary>
    [GeneratedRegex("\"username\":\"(PLAYER[1-9][0-9]{2})\"")]
    private static partial Regex Guest();

    /// <summary>
    /// Expected texts come from the key by lookup, so rewording a text does not break a test, but
    /// the client has to run in English.
    /// </summary>
    private static string Text(string key) => ShellTexts.Own(key, Languages.Language.English);

    // Every client of a test reports this device unless told otherwise (they all run on one machine).
    private readonly string device = "failtest" + Guid.NewGuid().ToString("N");

    private ScaloProcess Client(int masterPort, string dataFolder, params string[] script)
    {
        // The script lies beside the data folder, not in it: "player" gives "player.ui". Two
        // clients on one data folder would overwrite each other's script.
        string file = dataFolder + ".ui";
        File.WriteAllLines(file, script);
        return ScaloProcess.Start(folder.Path,
            ["-scene", "InitScene", "-cvnMasterPort", masterPort.ToString(), "-dataPath", dataFolder, "-deviceId", device, "-uiScript", file]);
    }

    /// <summary>
    /// The data folder name "master" is fixed because StoredUsernames searches there.
    /// </summary>
    private ScaloProcess Master(int port) => ScaloProcess.StartMaster(folder.Path, port, folder.File("master"), environment: serverEnv);

    // Accounts the master stored for a device, read from its embedded store once the master has stopped.
    private List<string> StoredUsernames(string deviceId)
    {
        // Single throws unless exactly one accounts.db exists at any depth, so a missing or second
        // store fails the test here.
        var file = Directory.GetFiles(folder.File("master"), "accounts.db", SearchOption.AllDirectories).Single();
        using var db = new LiteDatabase(new ConnectionString { Filename = file, Connection = ConnectionType.Direct, ReadOnly = true });
        // ToList runs the query before the database is disposed; a lazy sequence would be read too
        // late.
        return db.GetCollection("accounts").Find(Query.EQ("DeviceId", deviceId)).Select(d => d["Username"].AsString).ToList();
    }

    /// <summary>
    /// Call this before the client starts, so that it loads these values. The save is JSON held as
    /// a string inside the settings file, and Save below unpacks it the same way.
    /// </summary>
    private static void Seed(string dataFolder, int coins, int checkpoint)
    {
        Directory.CreateDirectory(dataFolder);
        var settings = StoredSettings.Open(Path.Combine(dataFolder, "settings.json"));
        // The full name is needed because LiteDB has a JsonSerializer too. Property names go into
        // the JSON as written here, so their casing matters.
        settings.SetString(SaveSystem.Key, System.Text.Json.JsonSerializer.Serialize(new
        {
            LevelDatas = new[] { new { Scene = "Course", checkpointIndex = checkpoint, Completed = false } },
            Coins = coins,
        }));
        settings.Save();
    }

    /// <summary>
    /// Opens the settings from disk on each call, so call it after the client has exited to see its
    /// final save.
    /// </summary>
    private static JsonElement Save(string dataFolder) =>
        JsonDocument.Parse(StoredSettings.Open(Path.Combine(dataFolder, "settings.json")).GetString(SaveSystem.Key)).RootElement;

    private static bool Appears(string file) => Scalo.TestSupport.Wait.Until(() => File.Exists(file), Wait);

    [Fact]
    public async Task The_master_not_running_shows_no_connection_with_retry_and_the_retry_signs_in_once_it_runs()
    {
        // Nothing listens on this port yet, which is the failure under test; the master later
        // starts on the same number, so Retry can reach it.
        int port = LoopbackPort.Free();
        string data = folder.File("player"), before = folder.File("before.txt"), after = folder.File("after.txt"), go = folder.File("go");
        using var client = Client(port, data,
            "waittext BadConnectionText " + Text("badcnct"),
            "tree " + before,
            "waitfile " + go,
            "click RetryButton",
            "waittext Level_Course/LevelOnline " + Text("offline"),
            "tree " + after,
            "quit");
        Assert.True(Appears(before), client.Output);
        Assert.Contains("RetryButton", File.ReadAllText(before));
        Assert.Contains(Text("playoffline"), File.ReadAllText(before));

        using (var master = Master(port))
        {
            await master.WaitListeningAsync(port, Wait);
            // Released once the master listens; an earlier click on Retry would meet the same
            // closed port again.
            File.WriteAllText(go, "");
            Assert.Equal(0, client.WaitForExit(Wait));
            Assert.Matches(Guest(), client.Output);
            master.Stop();
        }
        Assert.DoesNotContain("BadConnectionText", File.ReadAllText(after));
        string username = Guest().Match(client.Output).Groups[1].Value;
        // Comparing the whole list also proves that the failed first attempt and the retry left
        // one account, not two.
        Assert.Equal([username], StoredUsernames(device));
    }

    [Fact]
    public async Task A_room_that_dies_mid_game_brings_the_player_to_the_menu_with_a_notice_and_the_save_kept()
    {
        int port = LoopbackPort.Free();
        using var master = Master(port);
        await master.WaitListeningAsync(port, Wait);
        using var room = ScaloProcess.Start(folder.Path,
        [
            "-scene", "RoomScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
            "-cvnRoomPort", LoopbackPort.Free().ToString(), "-dataPath", folder.File("room"),
            "-cvnRoomName", "DoomedRoom", "-cvnRoomOnlineScene", "Course", "-gameversion", SearchServer.GameVersion.ToString(),
            "-cvnRoomFirstPlayerTimeout", "0",
        ], environment: serverEnv);
        // The room is started directly, without a spawner, so it must be registered before the
        // tile can read online.
        Assert.True(room.WaitForLine("Room registered successfully", Wait), room.Output);

        string data = folder.File("player"), inLevel = folder.File("level.txt"), menu = folder.File("menu.txt");
        // The numbers are traced to the end: 150 coins and checkpoint 2 must come back unchanged
        // after the room dies.
        Seed(data, coins: 150, checkpoint: 2);
        using var client = Client(port, data,
            "waittext Level_Course/LevelOnline " + Text("online"),
            "click LevelPlay_Course",
            "wait ExitButton",
            "tree " + inLevel,
            "waittext OkDialogText " + Text("roomlost"),
            "tree " + menu,
            "click OkDialogButton",
            "quit");
        Assert.True(Appears(inLevel), client.Output);
        Assert.True(room.WaitForLine("has just joined the room", Wait), room.Output);
        // Both sides have confirmed the join by now, so the kill hits a running game and not a
        // connection attempt.
        room.Kill();

        Assert.Equal(0, client.WaitForExit(Wait));
        // This tree was taken with the dialog still open, so notice and menu tile must appear
        // together, while a remaining ExitButton would mean the level is still up.
        string shown = File.ReadAllText(menu);
        Assert.Contains(Text("roomlost"), shown);
        Assert.Contains("LevelPlay_Course", shown);
        Assert.DoesNotContain("ExitButton", shown);
        var save = Save(data);
        Assert.Equal(150, save.GetProperty("Coins").GetInt32());
        var course = save.GetProperty("LevelDatas").EnumerateArray().Single(l => l.GetProperty("Scene").GetString() == "Course");
        Assert.Equal(2, course.GetProperty("checkpointIndex").GetInt32());
    }

    [Fact]
    public async Task A_spawner_gone_before_the_tap_fails_the_room_start_with_a_message_and_its_OK_returns_to_the_tiles()
    {
        int port = LoopbackPort.Free();
        using var master = Master(port);
        await master.WaitListeningAsync(port, Wait);
        var spawner = ScaloProcess.Start(folder.Path,
        [
            "-scene", "SpawnerScene", "-cvnStartSpawner", "true", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
            "-cvnRoomDefaultPort", LoopbackPort.Free().ToString(), "-dataPath", folder.File("spawner"),
        ], environment: serverEnv);
        try
        {
            Assert.True(spawner.WaitForLine("Spawner successfully created", Wait), spawner.Output);
            string data = folder.File("player"), listed = folder.File("listed"), failed = folder.File("failed.txt"), back = folder.File("back.txt"), go = folder.File("go");
            Seed(data, coins: 40, checkpoint: 1);
            using var client = Client(port, data,
                // With a spawner the tile stays online though no room runs.
                "waittext Level_Course/LevelOnline " + Text("online"),
                "tree " + listed,
                "waitfile " + go,
                "click LevelPlay_Course",
                "wait OkDialogText",
                "tree " + failed,
                "click OkDialogButton",
                "wait LevelPlay_Course",
                "tree " + back,
                "quit");
            // The client has seen the tile online while the spawner lived, and now waits for the
            // go file.
            Assert.True(Appears(listed), client.Output);
            spawner.Kill();
            // Waiting for the exit before writing the go file makes sure the tap comes after the
            // process is gone.
            spawner.WaitForExit(Wait);
            File.WriteAllText(go, "");

            Assert.Equal(0, client.WaitForExit(Wait));
            // Gone before the request: the master has no spawner to ask. Gone while the master still counted it:
            // the task it queued there is aborted. Either way the player reads why.
            string shown = File.ReadAllText(failed);
            Assert.True(shown.Contains("No registered spawner was found", StringComparison.Ordinal)
                || shown.Contains("Failed spawn new room", StringComparison.Ordinal), shown);
            string after = File.ReadAllText(back);
            Assert.DoesNotContain("OkDialogText", after);
            Assert.DoesNotContain("RoomStartCancel", after);
            Assert.Equal(40, Save(data).GetProperty("Coins").GetInt32());
            Assert.DoesNotContain("has been successfully registered", master.Output);
        }
        finally
        {
            spawner.Dispose();
        }
    }

    [Fact]
    public async Task A_second_client_with_the_same_device_id_plays_as_a_guest_of_its_own_and_the_stored_account_stays_the_first()
    {
        int port = LoopbackPort.Free();
        using var master = Master(port);
        await master.WaitListeningAsync(port, Wait);
        string first = folder.File("first"), second = folder.File("second"), signedIn = folder.File("first.txt"), seen = folder.File("second.txt"), go = folder.File("go");
        // The first client is held at waitfile, so it is still running while the second signs in
        // with the same device id.
        using var a = Client(port, first,
            "waittext Level_Course/LevelOnline " + Text("offline"),
            "tree " + signedIn,
            "waitfile " + go,
            "quit");
        // Waiting here fixes the order: the first client is signed in before the second one
        // starts.
        Assert.True(Appears(signedIn), a.Output);
        // The second client has a data folder of its own and the first one's device id.
        using (var b = Client(port, second,
            "waittext Level_Course/LevelOnline " + Text("offline"),
            "tree " + seen,
            "quit"))
        {
            Assert.Equal(0, b.WaitForExit(Wait));
            Assert.DoesNotContain("BadConnectionText", File.ReadAllText(seen));
            File.WriteAllText(go, "");
            Assert.Equal(0, a.WaitForExit(Wait));
            string firstName = Guest().Match(a.Output).Groups[1].Value, secondName = Guest().Match(b.Output).Groups[1].Value;
            Assert.NotEmpty(firstName);
            Assert.NotEmpty(secondName);
            master.Stop();
            // One entry, the first client's name: the second sign-in neither added an account for
            // this device nor replaced the stored one.
            Assert.Equal([firstName], StoredUsernames(device));
        }
    }
}
