using System.Net.Http.Headers;
using System.Text;
using Scalo.Game.Shell.Menu;
using Scalo.Game.Shell.Texts;
using Scalo.TestSupport;
using Zendri.Media.Localization;

namespace Scalo.App.Tests;

/// <summary>
/// The master's notices and a room behind a password, as a player meets them through the executable: a notice an
/// operator posts shows over the menu; Join on the "[Password]" room opens the masked password box; a wrong password
/// is refused in the OK box and the next box starts empty; the right one loads the Course, whose HUD shows the
/// room's welcome notice.
/// </summary>
public sealed class NoticesAndPasswordRoomTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);
    private const string Operator = "notice-operator", OperatorSecret = "notice-secret-pw", RoomPassword = "right-pw";

    private readonly TempFolder folder = new("scalo-notices");
    private readonly Dictionary<string, string> env = new()
    {
        ["cvnPermissionKey"] = "notices-test-" + Guid.NewGuid().ToString("N"),
        ["cvnWebServerUsername"] = Operator,
        ["cvnWebServerPassword"] = OperatorSecret,
    };

    public void Dispose() => folder.Dispose();

    private static string Text(string key) => ShellTexts.Own(key, Languages.Language.English);

    [Fact]
    public async Task A_posted_notice_shows_over_the_menu_a_wrong_password_is_refused_and_the_right_one_joins_to_the_rooms_welcome()
    {
        int port = LoopbackPort.Free(), webPort = LoopbackPort.Free(), roomPort = LoopbackPort.Free();
        using var master = ScaloProcess.Start(folder.Path,
            ["-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(), "-dataPath", folder.File("master"), "-cvnWebPort", webPort.ToString()],
            environment: env);
        await master.WaitListeningAsync(port, Wait);
        await master.WaitListeningAsync(webPort, Wait);
        using var room = ScaloProcess.Start(folder.Path,
        [
            "-scene", "RoomScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
            "-cvnRoomPort", roomPort.ToString(), "-dataPath", folder.File("room"),
            "-cvnRoomName", "Locked", "-cvnRoomOnlineScene", "Course", "-gameversion", SearchServer.GameVersion.ToString(),
            // Its first player comes after the menu and a refused password: no limit on the wait.
            "-cvnRoomFirstPlayerTimeout", "0",
        ], environment: new Dictionary<string, string>(env) { ["cvnRoomPassword"] = RoomPassword });
        Assert.True(room.WaitForLine("Room registered successfully", Wait), room.Output);

        string menu = folder.File("menu.txt"), posted = folder.File("posted"), typed = folder.File("typed.txt"),
            refused = folder.File("refused.txt"), again = folder.File("again.txt"), course = folder.File("course.txt");
        string script = folder.File("player.ui");
        File.WriteAllLines(script,
        [
            "waittext Level_Course/LevelOnline " + Text("online"),
            "tree " + menu,
            "waitfile " + posted,
            "waittext NoticeItem_0/NoticeItemText Servers restart at noon",
            "click AllRoomsButton",
            "wait gameConnectBtn_0",
            "click gameConnectBtn_0",
            "wait PasswordDialogInput",
            "type wrong-pw",
            "tree " + typed,
            "click PasswordDialogSubmit",
            "waittext OkDialogText Invalid password",
            "tree " + refused,
            "click OkDialogButton",
            "click gameConnectBtn_0",
            "wait PasswordDialogInput",
            "tree " + again,
            "type " + RoomPassword,
            "click PasswordDialogSubmit",
            "wait ExitButton",
            "waittext NoticeItemText Welcome to \"Locked\" server",
            "tree " + course,
            "quit",
        ]);
        using var client = ScaloProcess.Start(folder.Path,
            ["-scene", "InitScene", "-cvnMasterPort", port.ToString(), "-dataPath", folder.File("client"), "-uiScript", script]);
        Assert.True(Scalo.TestSupport.Wait.Until(() => File.Exists(menu), Wait), client.Output);
        // No notice before one is sent: the stack is there, its rows off.
        Assert.DoesNotContain("NoticeItem_0", File.ReadAllText(menu));

        using (var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{webPort}/"), Timeout = Wait })
        {
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(Operator + ":" + OperatorSecret)));
            using var content = new StringContent("{\"message\":\"Servers restart at noon\"}", new MediaTypeHeaderValue("application/json"));
            using var answer = await http.PostAsync("notify", content);
            Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
        }
        File.WriteAllText(posted, "");

        Assert.True(client.WaitForExit(Wait) == 0, client.Output);
        Assert.Contains("text=\"********\"", Line(typed, "PasswordDialogInput/Text"));
        Assert.Contains("gamePasswordLable_0", File.ReadAllText(refused));
        Assert.Contains("text=\"\"", Line(again, "PasswordDialogInput/Text"));
        Assert.DoesNotContain("OkDialogText", File.ReadAllText(again));
        Assert.Contains("Hi, ", File.ReadAllText(course));
        Assert.True(room.WaitForLine("has just joined the room", Wait), room.Output);
        // The typed passwords are never written out (the script's own echo of its steps aside).
        var logged = client.Lines.Where(l => !l.StartsWith("UI script:", StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(logged, l => l.Contains("wrong-pw", StringComparison.Ordinal) || l.Contains(RoomPassword, StringComparison.Ordinal));
    }

    // The tree line of the node whose path ends in name (the input's text child).
    private static string Line(string tree, string name)
    {
        var lines = File.ReadAllLines(tree);
        int at = Array.FindIndex(lines, l => l.TrimStart().StartsWith("PasswordDialogInput", StringComparison.Ordinal));
        Assert.True(at >= 0, "no password input in the tree:\n" + string.Join("\n", lines));
        return lines.Skip(at + 1).First(l => l.TrimStart().StartsWith(name.Split('/')[^1], StringComparison.Ordinal));
    }
}
