using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Scalo.App.Demos;
using Scalo.Engine.UI;
using Scalo.Engine.Window.Tests.Window;
using Scalo.TestSupport;

namespace Scalo.App.Tests;

/// <summary>
/// The shipped "DemoWorld" in a real window against the executable's master with the world's zones, its spawner
/// with the zone rooms it starts, and the web stand-in serving users whose names hold markup, driven as a player
/// drives it: sign in, Zone 1 with its panel and players, the notices, the other zone's button, Leave, and a zone
/// no room serves.
/// </summary>
[Collection("display")]
public sealed partial class DemoWorldWindowTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    // Every name holds markup of some kind, so every notice shows whether its name is read as text.
    private static readonly string[] Names = ["<b>ada</b>", "</b>bram", "<i>cleo", "dario<size=40>", "<color=red>esme", "<sprite=0>fenn", "<b>", "hana>"];

    private readonly TempFolder folder = new("scalo-demo-world");
    private readonly List<IDisposable> processes = new();
    private readonly Dictionary<string, string> key = new() { ["cvnPermissionKey"] = "world-test-" + Guid.NewGuid().ToString("N") };
    private readonly List<(TimeSpan At, string Line)> roomLines = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public void Dispose()
    {
        foreach (var p in Enumerable.Reverse(processes))
            p.Dispose();
        folder.Dispose();
    }

    [GeneratedRegex(@"At ([\d.]+) s: notice \d+ to room (\d+) \((\w+)\): (.*)$")]
    private static partial Regex NoticeLine();

    [GeneratedRegex(@"At ([\d.]+) s: room (\d+) \((\w+)\) is empty")]
    private static partial Regex EmptyLine();

    // The notices a zone's room logged (its clock, its id, the markup), those seen after <after> on the test's clock.
    private (double At, string RoomId, string Markup)[] Notices(string zone, TimeSpan after = default)
    {
        lock (roomLines)
            return roomLines.Where(l => l.At >= after).Select(l => NoticeLine().Match(l.Line)).Where(m => m.Success && m.Groups[3].Value == zone)
                .Select(m => (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value, m.Groups[4].Value.Replace("\\n", "\n"))).ToArray();
    }

    private void WaitForNotices(string zone, int count, string what, TimeSpan after = default)
    {
        var until = DateTime.UtcNow + Wait;
        while (Notices(zone, after).Length < count && DateTime.UtcNow < until)
            Thread.Sleep(100);
        lock (roomLines)
            Assert.True(Notices(zone, after).Length >= count, what + "\n" + string.Join("\n", roomLines.Select(l => l.Line)));
    }

    [WindowFact]
    public void A_player_signs_in_visits_both_zones_reads_their_notices_and_leaves()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        var usersFile = folder.File("users.json");
        File.WriteAllText(usersFile, "[" + string.Join(",", Names.Select((n, i) => $"{{\"id\":{i + 1},\"username\":\"{n}\"}}")) + "]");
        var web = DemoWebServiceProcess.Start("-cvnDemoWebUsersFile", usersFile, "-cvnDemoWebCertFile", folder.File("web-cert.pem"), "-dataPath", folder.File("web"));
        processes.Add(web);

        int port = LoopbackPort.Free();
        var master = ScaloProcess.Start(folder.Path, ["-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(), "-dataPath", folder.File("master"),
            "-cvnWebPort", "0", "-cvnDemoWorldZones", "DemoZone1,DemoZone2"], environment: key);
        processes.Add(master);
        master.WaitListeningAsync(port, Wait).GetAwaiter().GetResult();

        // The rooms inherit the spawner's environment, and with it the stand-in's address and certificate.
        var spawnerEnvironment = new Dictionary<string, string>(key)
        {
            ["dataPath"] = folder.File("rooms"),
            ["cvnDemoWebUrl"] = web.BaseUrl,
            ["cvnDemoTrustedCert"] = web.CertificatePath,
        };
        var spawner = ScaloProcess.Start(folder.Path, ["-scene", "SpawnerScene", "-cvnStartSpawner", "true", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
            "-cvnRoomDefaultPort", LoopbackPort.Free().ToString(), "-dataPath", folder.File("spawner")],
            onOutput: line => { lock (roomLines) roomLines.Add((clock.Elapsed, line)); }, environment: spawnerEnvironment);
        processes.Add(spawner);
        Assert.True(master.WaitForLine("DemoZone1 zone status is: Finalized", Wait) && master.WaitForLine("DemoZone2 zone status is: Finalized", Wait),
            master.Output + spawner.Output);
        // Zone 2 stays empty from here until the player comes: its chain keeps polling all the while.
        Assert.True(spawner.WaitForLine("(DemoZone2) is empty", Wait), spawner.Output);
        TimeSpan zone2EmptySeen;
        lock (roomLines)
            zone2EmptySeen = roomLines.First(l => l.Line.Contains("(DemoZone2) is empty", StringComparison.Ordinal)).At;

        using var world = new DemoWindow("world", DemoWorldScene.Name, "wait SignInGuestButton", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString());
        var signedIn = Texts(world.RunTree("click SignInGuestButton", "waittext AuthStatusText user_", "sleep 0.5", DemoWindow.Shot("demo-world.png")));
        string player = signedIn["AuthStatusText"];
        Assert.True(signedIn.ContainsKey("WorldView:node"), "the world view is not on the world screen");
        foreach (var node in new[] { "Zone1Button", "Zone2Button", "Zone3Button", "StatusPanel" })
            Assert.True(signedIn.ContainsKey(node + ":shown"), node + " is not shown on the world screen");

        // A zone no room serves: the look-up is logged and nothing shows.
        var closed = world.RunTree("click Zone3Button", "sleep 1");
        Assert.True(world.App.WaitForLine("NotFound", Wait), world.App.Output);
        Assert.DoesNotContain("OkDialogText", closed);
        Assert.Contains("Zone1Button", closed);

        // Zone 1: its scene, its room's panel, its players.
        var zone1 = Texts(world.RunTree("click Zone1Button", "waittext DemoTitle Zone 1", "waittext RoomMaxPlayersText Max Players: 1"));
        Assert.Matches(@"^ID: \d+$", zone1["RoomIdText"]);
        Assert.Equal(("Scene: DemoZone1", "Max Players: 10"), (zone1["RoomSceneText"], zone1["RoomMaxPlayersText"]));
        string zone1Id = zone1["RoomIdText"][4..];
        foreach (var node in new[] { "RoomHudView", "WorldView" })
            Assert.True(zone1.ContainsKey(node + ":node"), node + " is not in zone 1");
        foreach (var node in new[] { "LeaveButton", "PlayersButton", "OtherZoneButton", "RoomInfoPanel" })
            Assert.True(zone1.ContainsKey(node + ":shown"), node + " is not shown in zone 1");
        var inZone1 = clock.Elapsed;
        var players = Texts(world.RunTree("click PlayersButton", "waittext playerNameLable_0 user_"));
        Assert.Equal((player + " ", "1/10"), (players["playerNameLable_0"], players["PlayersFillText"]));
        world.RunTree("click PlayersListClose", "sleep 0.3");

        // The notices: a bold quoted name, then a quoted title; the name's markup shows as its characters. Only those
        // sent once the zone's screen was up can be on it.
        WaitForNotices("DemoZone1", 1, "zone 1 sent no notice", inZone1);
        var shown = world.RunTree("sleep 0.3", DemoWindow.Shot("demo-zone-notices.png"));
        CheckNotice(Notices("DemoZone1", inZone1)[0], zone1Id, shown);
        WaitForNotices("DemoZone1", 2, "zone 1 sent a single notice", inZone1);
        CheckNotice(Notices("DemoZone1", inZone1)[1], zone1Id, world.RunTree("sleep 0.3"));

        // Zone 2, straight from zone 1, after at least 30 s of an empty room there.
        var emptyFor = TimeSpan.FromSeconds(30) - (clock.Elapsed - zone2EmptySeen);
        var zone2Tree = world.RunTree("sleep " + Math.Max(0, emptyFor.TotalSeconds).ToString("0.0", CultureInfo.InvariantCulture), "click OtherZoneButton",
            "waittext DemoTitle Zone 2", "waittext RoomSceneText Scene: DemoZone2");
        Assert.Contains("text=\"To zone 1\"", zone2Tree);
        var zone2 = Texts(zone2Tree);
        WaitForNotices("DemoZone2", 2, "zone 2 sent no notices after its empty spell");
        string zone2Id = zone2["RoomIdText"][4..];
        Assert.NotEqual(zone1Id, zone2Id);
        lock (roomLines)
        {
            var empty = roomLines.Select(l => EmptyLine().Match(l.Line)).First(m => m.Success && m.Groups[3].Value == "DemoZone2");
            double emptySince = double.Parse(empty.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(Notices("DemoZone2")[0].At - emptySince >= 30, "zone 2's first notice came before 30 s of an empty room");
        }

        // Each room's notices come at least 3 s apart, by the room's own clock.
        foreach (var zone in new[] { "DemoZone1", "DemoZone2" })
        {
            var times = Notices(zone).Select(n => n.At).ToArray();
            for (int i = 1; i < times.Length; i++)
                Assert.True(times[i] - times[i - 1] >= 3, $"{zone}: notices {times[i - 1]} s and {times[i]} s");
        }

        var back = Texts(world.RunTree("click LeaveButton", "wait Zone1Button", "sleep 0.3"));
        Assert.Equal("World", back["DemoTitle"]);
        Assert.Equal(player, back["AuthStatusText"]);
        world.Quit();
        foreach (var output in new[] { master.Output, spawner.Output, web.Process.Output })
            Assert.DoesNotContain("Exception", output);
        Assert.DoesNotContain("Unable to load fake data", spawner.Output);
    }

    // A notice as its room sent it and as the player's window shows it.
    private static void CheckNotice((double At, string RoomId, string Markup) notice, string roomId, string tree)
    {
        Assert.Equal(roomId, notice.RoomId);
        var m = Regex.Match(notice.Markup, "^<b>(.*)</b>\n(.*)$", RegexOptions.Singleline);
        Assert.True(m.Success, notice.Markup);
        string name = RichText.StripTags(m.Groups[1].Value), title = RichText.StripTags(m.Groups[2].Value);
        Assert.Contains(name, Names.Select(n => "\"" + n + "\""));
        Assert.Matches("^\"[^\"<>]+\"$", title);
        Assert.Contains("text=\"" + name + "\n" + title + "\"", tree);
    }

    [GeneratedRegex(@"^\s*(\S+)( \(not drawn\))? alpha=([\d.]+) .*?(?: text=""(.*)"")?$")]
    private static partial Regex NodeLine();

    // The texts of a tree dump by node name (the first of each name), "Name:node" for each node and "Name:shown"
    // for each node drawn.
    private static Dictionary<string, string> Texts(string tree)
    {
        var texts = new Dictionary<string, string>();
        foreach (var line in tree.Split('\n'))
        {
            var m = NodeLine().Match(line);
            if (!m.Success)
                continue;
            string name = m.Groups[1].Value;
            texts.TryAdd(name + ":node", "");
            if (m.Groups[2].Success == false && m.Groups[3].Value != "0")
                texts.TryAdd(name + ":shown", "");
            if (m.Groups[4].Success)
                texts.TryAdd(name, m.Groups[4].Value);
        }
        return texts;
    }
}
