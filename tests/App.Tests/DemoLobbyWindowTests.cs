using System.Text.RegularExpressions;
using Scalo.App.Demos;
using Scalo.Engine.Window.Tests.Window;
using Scalo.Game.Shell.Menu;
using Scalo.TestSupport;

namespace Scalo.App.Tests;

/// <summary>
/// The shipped "DemoLobby" scene in a real window against the executable's master, a spawner and two rooms started
/// by hand (one behind a password, one with two seated headless players and a master user), driven as a player
/// drives it: the games table with its pings, the players list with the master user's mark and the fill, the
/// side list, the creation form with its region drop-down, and the password join into the room and back.
/// </summary>
[Collection("display")]
public sealed partial class DemoLobbyWindowTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);
    private readonly TempFolder folder = new("scalo-demo-lobby");
    private readonly List<ScaloProcess> processes = new();
    private readonly Dictionary<string, string> key = new() { ["cvnPermissionKey"] = "lobby-test-" + Guid.NewGuid().ToString("N") };

    public void Dispose()
    {
        foreach (var p in Enumerable.Reverse(processes))
            p.Dispose();
        folder.Dispose();
    }

    private ScaloProcess Start(string[] args, Dictionary<string, string>? environment = null)
    {
        var p = ScaloProcess.Start(folder.Path, args, environment: environment ?? key);
        processes.Add(p);
        return p;
    }

    private ScaloProcess Room(int master, string name, string password, params string[] extra)
    {
        var env = new Dictionary<string, string>(key);
        if (password.Length > 0)
            env["cvnRoomPassword"] = password;
        var room = Start(["-scene", "RoomScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", master.ToString(),
            "-cvnRoomPort", LoopbackPort.Free().ToString(), "-dataPath", folder.File("room-" + name), "-cvnRoomName", name,
            "-cvnRoomOnlineScene", "Course", "-gameversion", SearchServer.GameVersion.ToString(),
            // The fixture's rooms stand for the whole class, joined long after they register.
            "-cvnRoomFirstPlayerTimeout", "0", .. extra], env);
        return room;
    }

    private ScaloProcess Bot(int master, string room, string label) =>
        Start(["-scene", "RoomClientScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", master.ToString(),
            "-dataPath", folder.File(label), "-joinGame", room, "-joinWait", "60", "-leaveAfter", "300"]);

    [GeneratedRegex(@"^\s*(\S+) .*? text=""(.*)""$", RegexOptions.Multiline)]
    private static partial Regex NodeText();

    // The texts of a tree dump by node name (the first of each name).
    private static Dictionary<string, string> Texts(string tree)
    {
        var texts = new Dictionary<string, string>();
        foreach (Match m in NodeText().Matches(tree))
            texts.TryAdd(m.Groups[1].Value, m.Groups[2].Value);
        return texts;
    }

    [WindowFact]
    public async Task A_player_reads_the_games_and_players_opens_the_form_and_joins_the_password_room_and_leaves()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        int port = LoopbackPort.Free();
        var master = ScaloProcess.StartMaster(folder.Path, port, folder.File("master"), environment: key);
        processes.Add(master);
        await master.WaitListeningAsync(port, Wait);
        var spawner = Start(["-scene", "SpawnerScene", "-cvnStartSpawner", "true", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
            "-cvnRoomDefaultPort", LoopbackPort.Free().ToString(), "-dataPath", folder.File("spawner")],
            new Dictionary<string, string>(key) { ["dataPath"] = folder.File("rooms") });
        Assert.True(spawner.WaitForLine("Spawner successfully created", Wait), spawner.Output);

        // The seated room names its first player as master user: the bots sign in before it starts.
        var first = Bot(port, "Seated", "bot-a");
        var second = Bot(port, "Seated", "bot-b");
        var signedIn = new Regex(@"Signed in as (\S+)");
        Assert.True(first.WaitForLine("Signed in as ", Wait) && second.WaitForLine("Signed in as ", Wait), first.Output + second.Output);
        string host = signedIn.Match(first.Output).Groups[1].Value, guest = signedIn.Match(second.Output).Groups[1].Value;
        var seated = Room(port, "Seated", "", "-cvnRoomMaxConnections", "4", "-room.masterUser", host);
        var locked = Room(port, "Locked", "secret", "-cvnRoomMaxConnections", "0");
        Assert.True(seated.WaitForLine("Room registered successfully", Wait) && locked.WaitForLine("Room registered successfully", Wait), seated.Output + locked.Output);
        Assert.True(first.WaitForLine("Entered the room", Wait) && second.WaitForLine("Entered the room", Wait), first.Output + second.Output);

        using var lobby = new DemoWindow("lobby", DemoLobbyScene.Name, "wait SignInGuestButton", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString());
        var start = lobby.RunTree("click SignInGuestButton", "waittext SideGame_1/SideGameName ", "sleep 0.3");
        foreach (var node in new[] { "ShowGamesButton", "SideGamesList", "SideGame_0", "SideGameFill", "SideGameFillText", "LeaveRoomButton" })
            Assert.Contains(node, start);

        // The games: seven titles, then the rows; every ping answered or timed out within 6 s.
        var games = lobby.RunTree("click ShowGamesButton", "wait gameConnectBtn_1", "sleep 6", DemoWindow.Shot("demo-lobby-games.png"));
        var cells = Texts(games);
        foreach (var (name, text) in new[] { ("gameNumberCol", "#"), ("gameNameCol", "Name"), ("gameAddressCol", "Address"), ("gameRegionCol", "Region"),
                     ("pingRegionCol", "Ping"), ("gamePlayersCol", "Players"), ("connectBtnCol", "Action") })
            Assert.Equal(text, cells[name]);
        int lockedRow = cells["gameNameLable_0"] == "Locked" ? 0 : 1, seatedRow = 1 - lockedRow;
        Assert.Equal((lockedRow + 1).ToString(), cells["gameNumberLable_" + lockedRow]);
        Assert.Equal(("Locked", "[Password]", "International", "0 / ∞ [Show]", "Join"), (cells["gameNameLable_" + lockedRow], cells["gamePasswordLable_" + lockedRow],
            cells["gameRegionLable_" + lockedRow], Label(games, "gamePlayersLable_" + lockedRow), Label(games, "gameConnectBtn_" + lockedRow)));
        Assert.Equal("2 / 4 [Show]", Label(games, "gamePlayersLable_" + seatedRow));
        Assert.DoesNotContain("gamePasswordLable_" + seatedRow, games);
        for (int i = 0; i < 2; i++)
            Assert.Matches(@"^(\d+ ms\.|timeout)$", cells["pingRegionLable_" + i]);

        // The players of the seated room: the list takes the place of the games.
        var players = lobby.RunTree("click gamePlayersLable_" + seatedRow, "waittext playerNameLable_1 ", "sleep 1", DemoWindow.Shot("demo-lobby-players.png"));
        var names = Texts(players);
        Assert.DoesNotContain("gameConnectBtn_0", players);
        Assert.Equal(("#", "Name"), (names["playersNumberCol"], names["playersNameCol"]));
        Assert.Equal(new[] { host + " :)", guest + " " }.Order(), new[] { names["playerNameLable_0"], names["playerNameLable_1"] }.Order());
        Assert.Equal("2/4", names["PlayersFillText"]);

        // The form: a generated name, the region with its ping in the drop-down.
        var form = lobby.RunTree("click PlayersListClose", "click ShowCreateRoomButton", "waittext RoomRegionDropdown/Label Ping", "click RoomRegionDropdown",
            "sleep 0.5", DemoWindow.Shot("demo-lobby-form.png"));
        Assert.Matches(@"^Room-[0-9a-fA-F]{4}(-[0-9a-fA-F]{4}){2}$", Label(form, "RoomNameInput"));
        Assert.Matches(@"text=""International, Ping: (\d+ ms\.|timeout)""", form);

        // Join behind the password: the masked box, the room, and back.
        var box = lobby.RunTree("click RoomRegionDropdown", "click CreateRoomClose", "click ShowGamesButton", "wait gameConnectBtn_" + lockedRow, "click gameConnectBtn_" + lockedRow,
            "wait PasswordDialogInput", "click PasswordDialogInput", "type secret", "sleep 0.3", DemoWindow.Shot("demo-lobby-password.png"));
        Assert.DoesNotContain("secret", box);
        lobby.RunTree("click PasswordDialogSubmit", "wait ExitButton");
        Assert.True(locked.WaitForLine("has become a player", Wait), locked.Output);
        lobby.RunTree("click LeaveRoomButton", "wait ShowGamesButton");

        // A room of the form: the loading line follows the spawn; its name travels escaped and lists as typed.
        var starting = lobby.RunTree("click ShowCreateRoomButton", "waittext RoomRegionDropdown/Label Ping", "click RoomNameInput",
            "type " + new string('\b', 30) + "My Room", "click CreateRoomButton", "waittext LoadingInfoText Starting room");
        Assert.Contains("Starting room... ", starting);
        Assert.Contains("Starting room... Status: ", Texts(lobby.RunTree("waittext LoadingInfoText Starting room... Status:"))["LoadingInfoText"]);
        // The name cells alone: the form's input, still open, holds the typed name too.
        static string[] Names(string tree) => Texts(tree).Where(c => c.Key.StartsWith("gameNameLable_", StringComparison.Ordinal)).Select(c => c.Value).ToArray();
        string listed = "";
        for (int i = 0; i < 40 && Names(listed).Length < 3; i++)
            listed = lobby.RunTree("sleep 1", "click ShowGamesButton", "wait gameConnectBtn_1", "sleep 0.5");
        Assert.Contains("My Room", Names(listed));

        // A start whose spawner goes mid-way: the OK box says so, and its OK brings the form back as it was left.
        lobby.RunTree("click ShowCreateRoomButton", "waittext RoomRegionDropdown/Label Ping", "click RoomNameInput",
            "type " + new string('\b', 30) + "Lost Room", "click CreateRoomButton", "waittext LoadingInfoText Starting room");
        spawner.Kill();
        var failed = lobby.RunTree("waittext OkDialogText Failed spawn new room", "sleep 0.3", DemoWindow.Shot("demo-lobby-failed.png"));
        Assert.Matches(@"text=""Failed spawn new room\. (Please, try later|Time out)""", failed);
        var back = lobby.RunTree("click OkDialogButton", "sleep 0.5");
        Assert.Equal("Lost Room", Label(back, "RoomNameInput"));
        Assert.DoesNotContain("OkDialogText", back);
        lobby.Quit();
        Assert.DoesNotContain("Exception", master.Output);
    }

    // The text of the first label under a node (a button's caption, an input's text).
    private static string Label(string tree, string node)
    {
        var lines = tree.Split('\n');
        int at = Array.FindIndex(lines, l => l.TrimStart().StartsWith(node + " ", StringComparison.Ordinal));
        for (int i = at + 1; at >= 0 && i < lines.Length; i++)
        {
            var m = NodeText().Match(lines[i]);
            if (m.Success)
                return m.Groups[2].Value;
        }
        return "";
    }
}
