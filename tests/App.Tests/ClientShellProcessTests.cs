using System.Text.RegularExpressions;
using Scalo.Game.Shell.Menu;
using Scalo.Game.Shell.Texts;
using Zendri.Media.Localization;
using Scalo.TestSupport;

namespace Scalo.App.Tests;

/// <summary>
/// The client as a player drives it, through its UI script, against the executable's master and a Course room:
/// the guest sign-in with a drawn nickname, the tile with its players online, the tap that joins the room, and the
/// same account for the same data folder on the next start, when the room has ended and the tiles play offline.
/// </summary>
public sealed partial class ClientShellProcessTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    [GeneratedRegex("\"username\":\"(PLAYER[1-9][0-9]{2})\"")]
    private static partial Regex Guest();

    [Fact]
    public async Task A_headless_client_signs_in_once_as_a_guest_shows_the_course_online_and_joins_its_room_by_a_tap()
    {
        using var folder = new TempFolder("scalo-shell");
        var env = new Dictionary<string, string> { ["cvnPermissionKey"] = "shell-test-" + Guid.NewGuid().ToString("N") };
        int port = LoopbackPort.Free();
        using var master = ScaloProcess.StartMaster(folder.Path, port, folder.File("master"), environment: env);
        await master.WaitListeningAsync(port, Wait);
        using var room = ScaloProcess.Start(folder.Path,
        [
            "-scene", "RoomScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
            "-cvnRoomPort", LoopbackPort.Free().ToString(), "-dataPath", folder.File("room"),
            "-cvnRoomName", "CourseRoom", "-cvnRoomOnlineScene", "Course", "-gameversion", SearchServer.GameVersion.ToString(),
        ], environment: env);
        Assert.True(room.WaitForLine("Room registered successfully", Wait), room.Output);

        string tree = folder.File("menu-tree.txt");
        File.WriteAllLines(folder.File("join.ui"),
        [
            "waittext Level_Course/LevelOnline online",
            "tree " + tree,
            "click LevelPlay_Course",
            "sleep 4",
            "quit",
        ]);
        ScaloProcess Client(string script) => ScaloProcess.Start(folder.Path,
            ["-scene", "InitScene", "-cvnMasterPort", port.ToString(), "-dataPath", folder.File("client"), "-uiScript", script]);

        string first;
        using (var client = Client(folder.File("join.ui")))
        {
            Assert.Equal(0, client.WaitForExit(Wait));
            Assert.Contains("0 online", File.ReadAllText(tree));
            Assert.True(client.Output.Contains("You have joined the room at", StringComparison.Ordinal), client.Output);
            Assert.Single(Guest().Matches(client.Output));
            Assert.DoesNotContain("Failed", client.Lines.Where(l => l.Contains("sign", StringComparison.OrdinalIgnoreCase)));
            first = Guest().Match(client.Output).Groups[1].Value;
            Assert.True(room.WaitForLine("has just joined the room", Wait), room.Output);
        }

        // The room ended 0.1 s after its last player left: with no room at all the tiles play offline.
        File.WriteAllLines(folder.File("look.ui"), ["waittext Level_Course/LevelOnline " + ShellTexts.Own("offline", Languages.Language.English), "quit"]);
        using var again = Client(folder.File("look.ui"));
        Assert.Equal(0, again.WaitForExit(Wait));
        Assert.Equal(first, Guest().Match(again.Output).Groups[1].Value);
    }
}
