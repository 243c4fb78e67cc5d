using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Scalo.Game.Shell.Menu;
using Scalo.Game.Shell.Texts;
using Zendri.Media.Localization;
using Scalo.TestSupport;

namespace Scalo.App.Tests;

/// <summary>
/// The client as a player (or a developer) drives it, through its UI script, against the executable's master and a
/// Course room: the guest sign-in with a drawn nickname, the tile with its players online, the developer menu's
/// list and join, the HUD's exit back to the menu, the same account for the same data folder on the next start,
/// and a master that stops right after a tap.
/// </summary>
public sealed partial class ClientShellProcessTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);
    private const int SIGSTOP = 19;

    private readonly TempFolder folder = new("scalo-shell");
    private readonly Dictionary<string, string> env = new() { ["cvnPermissionKey"] = "shell-test-" + Guid.NewGuid().ToString("N") };

    public void Dispose() => folder.Dispose();

    [GeneratedRegex("\"username\":\"(PLAYER[1-9][0-9]{2})\"")]
    private static partial Regex Guest();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static string Text(string key) => ShellTexts.Own(key, Languages.Language.English);

    private async Task<(ScaloProcess Master, ScaloProcess Room, int MasterPort, int RoomPort)> MasterAndCourseRoom()
    {
        int port = LoopbackPort.Free(), roomPort = LoopbackPort.Free();
        var master = ScaloProcess.StartMaster(folder.Path, port, folder.File("master"), environment: env);
        await master.WaitListeningAsync(port, Wait);
        var room = ScaloProcess.Start(folder.Path,
        [
            "-scene", "RoomScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
            "-cvnRoomPort", roomPort.ToString(), "-dataPath", folder.File("room"),
            "-cvnRoomName", "CourseRoom", "-cvnRoomOnlineScene", "Course", "-gameversion", SearchServer.GameVersion.ToString(),
            "-cvnRoomFirstPlayerTimeout", "0",
        ], environment: env);
        Assert.True(room.WaitForLine("Room registered successfully", Wait), room.Output);
        return (master, room, port, roomPort);
    }

    private ScaloProcess Client(int masterPort, string name, IEnumerable<string> script, params string[] extra)
    {
        string file = folder.File(name + ".ui");
        File.WriteAllLines(file, script);
        return ScaloProcess.Start(folder.Path,
            ["-scene", "InitScene", "-cvnMasterPort", masterPort.ToString(), "-dataPath", folder.File("client"), "-uiScript", file, .. extra]);
    }

    private static int IndexOfLine(ScaloProcess p, string text) => p.Lines.ToList().FindIndex(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public async Task A_client_signs_in_once_lists_and_joins_the_course_room_from_the_developer_menu_and_the_hud_exit_signs_out_before_leaving_the_room()
    {
        var (master, room, port, roomPort) = await MasterAndCourseRoom();
        using var _m = master;
        using var _r = room;
        string tree = folder.File("menu-tree.txt"), back = folder.File("back");
        string[] join =
        [
            "waittext Level_Course/LevelOnline " + Text("online"),
            "tree " + tree,
            "click DevMenuRefresh",
            "waittext DevMenuGames 1 games",
            "click DevMenuConnect",
            "wait ExitButton",
            "click ExitButton",
            "waitfile " + back,
            "quit",
        ];

        string first;
        using (var client = Client(port, "join", join, "-cvnUseDevMode", "true"))
        {
            Assert.True(room.WaitForLine("has just joined the room", Wait), room.Output + "\n---\n" + client.Output);
            Assert.Contains("0 online", File.ReadAllText(tree));
            string address = "127.0.0.1:" + roomPort;
            Assert.True(client.WaitForLine(address + " " + address + " CourseRoom", Wait), client.Output);

            // The exit: out of the room, and the menu signs in anew (once) on the same account.
            Assert.True(room.WaitForLine("has just left the room", Wait), room.Output);
            Assert.True(Scalo.TestSupport.Wait.Until(() => Guest().Matches(client.Output).Count == 2, Wait), client.Output);
            File.WriteAllText(back, "");
            Assert.Equal(0, client.WaitForExit(Wait));

            var names = Guest().Matches(client.Output).Select(m => m.Groups[1].Value).Distinct().ToList();
            first = Assert.Single(names);
            Assert.DoesNotContain("Failed", client.Lines.Where(l => l.Contains("sign", StringComparison.OrdinalIgnoreCase)));
            int signedOut = IndexOfLine(client, "Signed out of the master"), left = IndexOfLine(client, "You have left a room");
            Assert.True(signedOut >= 0 && left > signedOut, "the client signs out of the master before it drops the room:\n" + client.Output);
        }

        // The room ended 0.1 s after its last player left: with no room at all the tiles play offline.
        using var again = Client(port, "look", ["waittext Level_Course/LevelOnline " + Text("offline"), "quit"]);
        Assert.Equal(0, again.WaitForExit(Wait));
        Assert.Equal(first, Guest().Match(again.Output).Groups[1].Value);
    }

    [Fact]
    public async Task A_master_that_stops_right_after_a_tap_leaves_the_player_at_the_bad_connection_view_within_the_join_limit()
    {
        var (master, room, port, _) = await MasterAndCourseRoom();
        using var _m = master;
        using var _r = room;
        string ready = folder.File("ready.txt"), go = folder.File("go"), shown = folder.File("shown.txt");
        using var client = Client(port, "tap",
        [
            "waittext Level_Course/LevelOnline " + Text("online"),
            "tree " + ready,
            "waitfile " + go,
            "click LevelPlay_Course",
            "waittext BadConnectionText " + Text("badcnct"),
            "tree " + shown,
            "quit",
        ]);
        Assert.True(Scalo.TestSupport.Wait.Until(() => File.Exists(ready), Wait), client.Output);

        // Frozen, the master takes the tap's join request and never answers it; then it is gone.
        Assert.Equal(0, kill(master.Id, SIGSTOP));
        File.WriteAllText(go, "");
        Assert.True(client.WaitForLine("Analytics Menu Press Course", Wait), client.Output);
        master.Kill();

        Assert.Equal(0, client.WaitForExit(Wait));
        Assert.True(client.Output.Contains("The room was not joined within 10 s.", StringComparison.Ordinal), client.Output);
        string view = File.ReadAllText(shown);
        Assert.Contains("RetryButton", view);
        Assert.DoesNotContain("ExitButton", view);
        Assert.DoesNotContain("has just joined the room", room.Output);
    }

    // Back in the menu after leaving a level, the player's first tap on the tile plays it (it was swallowed, and
    // only a second tap joined).
    [Fact]
    public async Task The_first_tap_on_a_tile_after_leaving_a_level_joins_it_again()
    {
        var (master, room, port, _) = await MasterAndCourseRoom();
        using var _m = master;
        using var _r = room;
        using var client = Client(port, "again",
        [
            "waittext Level_Course/LevelOnline " + Text("online"),
            "click LevelPlay_Course",
            "wait FlagCount",
            "waitplayer",
            "click ExitButton",
            "waittext Level_Course/LevelOnline " + Text("online"),
            "click LevelPlay_Course",
            "wait FlagCount",
            "waitplayer",
            "quit",
        ]);
        Assert.True(client.WaitForExit(Wait) == 0, client.Output);
        Assert.Equal(2, client.Lines.Count(l => l.Contains("Analytics Menu Press Course", StringComparison.Ordinal)));
    }
}
