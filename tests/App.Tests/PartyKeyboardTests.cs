using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Scalo.Engine.Window.Tests.Window;
using Scalo.Game.Shell.Texts;
using Scalo.TestSupport;
using Zendri.Media.Localization;

namespace Scalo.App.Tests;

/// <summary>One master and one spawner on loopback for the party runs of a class.</summary>
public sealed class PartyServers : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public PartyServers()
    {
        Folder = new TempFolder("scalo-party-keys");
        var key = new Dictionary<string, string> { ["cvnPermissionKey"] = "party-" + Guid.NewGuid().ToString("N") };
        Port = LoopbackPort.Free();
        Master = ScaloProcess.StartMaster(Folder.Path, Port, Folder.File("master"), environment: key);
        Master.WaitListeningAsync(Port, Limit).GetAwaiter().GetResult();
        Spawner = ScaloProcess.Start(Folder.Path,
        [
            "-scene", "SpawnerScene", "-cvnStartSpawner", "true", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", Port.ToString(),
            "-cvnRoomDefaultPort", LoopbackPort.Free().ToString(), "-dataPath", Folder.File("spawner"),
        ], environment: key);
        if (!Spawner.WaitForLine("Spawner successfully created", Limit))
            throw new InvalidOperationException("the spawner did not start:\n" + Spawner.Output);
    }

    public TempFolder Folder { get; }

    public int Port { get; }

    public ScaloProcess Master { get; }

    public ScaloProcess Spawner { get; }

    public void Dispose()
    {
        Spawner.Dispose();
        Master.Dispose();
        Folder.Dispose();
    }
}

/// <summary>
/// Two players at their keyboards in a party arena: two client processes in windows on the virtual screen, each
/// entering through its menu tile (the first tap has the spawner start the arena's room, the second joins it),
/// walking from its spawn into the ready zone with the keys alone, playing the round and seeing its result and the
/// next warm-up; the screenshots of warm-up, play and result are kept for looking at, and each of those screens
/// passes the layout check and shows no two names over each other.
/// </summary>
[Collection("display")]
public sealed partial class PartyKeyboardTests(PartyServers servers) : IClassFixture<PartyServers>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private static string T(string key) => ShellTexts.Own(key, Languages.Language.English);

    [GeneratedRegex(@"You have joined the room at (\S+)")]
    private static partial Regex Joined();

    // Both clients in the arena's room through its tile, each under the HUD with its character at the spawn.
    private (ScriptedClient First, ScriptedClient Second) Enter(string scene)
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        var first = new ScriptedClient(servers.Folder, scene + "-1", servers.Port, windowed: true);
        first.Run($"waittext Level_{scene}/LevelOnline 0 {T("online")}", $"click LevelPlay_{scene}", "waitplayer", "sleep 1");
        Assert.True(first.Process.WaitForLine("UI script: sleep 1", Limit), first.Process.Output + "\n" + servers.Spawner.Output);
        var second = new ScriptedClient(servers.Folder, scene + "-2", servers.Port, windowed: true);
        second.Run($"waittext Level_{scene}/LevelOnline 1 {T("online")}", $"click LevelPlay_{scene}", "waitplayer", "sleep 1");
        Assert.True(second.Process.WaitForLine("UI script: sleep 1", Limit), second.Process.Output);
        Assert.Equal(Joined().Match(first.Process.Output).Groups[1].Value, Joined().Match(second.Process.Output).Groups[1].Value);
        // Each sees the other, in a place of its own.
        foreach (var c in new[] { first, second })
        {
            var seen = c.PlayersUntil(p => p.Count == 2, "a client did not see both players");
            Assert.True(Vector3.Distance(seen[0].Position, seen[1].Position) > 1f, "the players stand inside one another");
        }
        return (first, second);
    }

    // Runs steps and waits until the last of them is done (the script logs a step when it is over).
    private static void Step(ScriptedClient c, params string[] steps)
    {
        string last = "UI script: " + steps[^1];
        int before = c.Process.Lines.Count(l => l.EndsWith(last, StringComparison.Ordinal));
        c.Run(steps);
        Assert.True(Wait.Until(() => c.Process.Lines.Count(l => l.EndsWith(last, StringComparison.Ordinal)) > before || c.Process.HasExited, Limit),
            "not done: " + steps[^1] + "\n" + c.Process.Output);
        Assert.False(c.Process.HasExited, c.Process.Output);
    }

    // The screenshot of each client at this moment: party-MODE-N-PHASE.png; and each screen as the client draws it
    // fits: nothing a player taps lies under another, every text fits, nothing lies off screen.
    private static void Shots(string mode, string phase, params ScriptedClient[] clients)
    {
        var problems = new List<string>();
        for (int i = 0; i < clients.Length; i++)
        {
            string nodes = WindowShots.PathOf($"party-{mode}-{i + 1}-{phase}.nodes");
            string small = WindowShots.PathOf($"party-{mode}-{i + 1}-{phase}-1024x768.nodes");
            // At the window's size, then at 1024x768 as a player who resized the window sees it.
            Step(clients[i], "shot " + WindowShots.PathOf($"party-{mode}-{i + 1}-{phase}.png"), "nodes " + nodes,
                "windowsize 1024 768", "nodes " + small, "windowsize 1280 720");
            foreach (var file in new[] { nodes, small })
                problems.AddRange(Layout(file).Select(p => $"{mode} {phase}, client {i + 1}, {Path.GetFileName(file)}: {p}"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // What does not fit on the screen a nodes file describes.
    private static List<string> Layout(string nodes)
    {
        var (tree, screen) = LayoutCheck.ReadNodes(nodes);
        // A name follows its character, off the screen's edge with it.
        var found = LayoutCheck.Problems(tree, screen).Where(p => !(p.StartsWith("WorldLabels/", StringComparison.Ordinal) && p.Contains(" lies off the ", StringComparison.Ordinal))).ToList();
        // Two players one behind the other: each name readable, not printed over the other.
        var names = tree.Where(n => n.Drawn && n.Name == "Text" && n.Path.StartsWith("WorldLabels/Nickname ", StringComparison.Ordinal)).ToList();
        for (int x = 0; x < names.Count; x++)
            for (int y = x + 1; y < names.Count; y++)
                if (Overlaps(names[x].ScreenRect, names[y].ScreenRect))
                    found.Add($"{names[x].Path} and {names[y].Path} print over each other");
        return found;
    }

    private static bool Overlaps(Scalo.Engine.Rect a, Scalo.Engine.Rect b) =>
        a.X < b.X + b.Width - 1 && b.X < a.X + a.Width - 1 && a.Y < b.Y + b.Height - 1 && b.Y < a.Y + a.Height - 1;

    // Where the client shows its own character.
    private static Vector3 Me(ScriptedClient c) => c.PlayersUntil(p => p.Any(x => x.Local), "no local player").Single(x => x.Local).Position;

    // Short presses of the key the player would press next, looking at where its character stands, until none is
    // needed; the character's place after. A press that carried it past the mark (the opposite key is next) is
    // followed by taps of a frame: on a busy machine a short press can still cover metres.
    private static Vector3 Walk(ScriptedClient c, Func<Vector3, string?> keyFor, string what)
    {
        string? last = null;
        bool tap = false;
        for (int i = 0; i < 80; i++)
        {
            var at = Me(c);
            if (keyFor(at) is not { } key)
                return at;
            if (key != last)
                tap = last is not null && Opposite(key) == last; // a new direction starts with presses again
            last = key;
            if (tap)
                Step(c, "press " + key, "release " + key);
            else
                Step(c, "press " + key, "sleep 0.15", "release " + key);
        }
        throw new Xunit.Sdk.XunitException($"the player did not get {what}: at {Me(c)}\n{c.Process.Output}");
    }

    private static string Opposite(string key) => key switch { "W" => "S", "S" => "W", "A" => "D", "D" => "A", _ => "" };

    // Lines the room process wrote (the spawner passes them on) since the mark.
    private List<string> RoomSince(int mark) => servers.Spawner.Lines.Skip(mark).ToList();

    private bool RoomSays(int mark, string text, TimeSpan within) =>
        Wait.Until(() => RoomSince(mark).Any(l => l.Contains(text, StringComparison.Ordinal)), within);

    private static void NoFailures(params ScriptedClient[] clients)
    {
        foreach (var c in clients)
        {
            // A desktop build has no native update plugin: its start-up says so, and that one is expected.
            var bad = c.Process.Lines.Where(l => l.Contains("Exception", StringComparison.Ordinal) && !l.Contains("NativeBridgeException - class not found", StringComparison.Ordinal)
                || l.Contains("UI script: ", StringComparison.Ordinal) && l.Contains(" timed out", StringComparison.Ordinal)).ToList();
            Assert.True(bad.Count == 0, string.Join("\n", bad));
        }
    }

    private static int StoredCoins(ScriptedClient c, string dataPath)
    {
        Step(c, "quit");
        Assert.Equal(0, c.Process.WaitForExit(Limit));
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataPath, "settings.json"))).RootElement;
        var save = JsonDocument.Parse(settings.GetProperty("values").GetProperty("SaveData").GetProperty("string").GetString()!).RootElement;
        return save.GetProperty("Coins").GetInt32();
    }

    [WindowFact]
    public void Red_green_both_walk_into_the_ready_zone_the_runner_runs_on_green_and_is_paid_the_one_who_moves_on_red_is_shot()
    {
        int mark = servers.Spawner.Lines.Count;
        var (runner, mover) = Enter("RedGreen");
        using var a = runner;
        using var b = mover;
        Step(runner, $"waittext Title {T("warmup")}");
        Shots("redgreen", "warmup", runner, mover);
        // From the spawn straight ahead: through the open entry doors onto the green floor, up to the shut field doors.
        // Both at once, as the warm-up's 10 s allow; then each steps on where it stopped short.
        foreach (var c in new[] { runner, mover })
            c.Run("press W", "sleep 1.8", "release W");
        foreach (var c in new[] { runner, mover })
            Walk(c, at => at.Z < -4.5f ? "W" : null, "into the ready zone");
        Assert.True(RoomSays(mark, "===STARTING ROUND====", Limit), servers.Spawner.Output);

        // The round: the runner sprints on green down the field to the wall behind the finish (red comes 2 s after
        // green at the earliest, and its check 5.5 s later); the other waits for red and walks.
        runner.Run($"waittext LightText {T("grlght")}", "press LeftShift", "press W", "sleep 5", "release W", "release LeftShift");
        Step(mover, $"waittext LightText {T("rdlght")}", "sleep 1.3", "press W", "sleep 0.6", "release W", "sleep 0.3");
        Step(runner, "release LeftShift");
        Shots("redgreen", "play", runner, mover);
        Assert.True(Me(runner).Z > 28f, "the runner did not reach the finish zone");

        // The result: the walker shot, the runner paid, both back at the warm-up.
        Assert.True(RoomSays(mark, "Shot player", Limit), servers.Spawner.Output);
        Assert.True(runner.Process.WaitForLine("Red-green reward 15", Limit), runner.Process.Output + "\n" + servers.Spawner.Output);
        Step(runner, $"waittext Title {T("ending")}");
        Step(mover, $"waittext Title {T("ending")}");
        Shots("redgreen", "result", runner, mover);
        Assert.DoesNotContain(mover.Process.Lines, l => l.Contains("Red-green reward", StringComparison.Ordinal));
        Step(runner, $"waittext Title {T("warmup")}");
        Step(mover, $"waittext Title {T("warmup")}");
        NoFailures(runner, mover);
    }

    [WindowFact]
    public void Teams_each_walks_onto_its_team_pad_the_first_team_in_the_waiting_zone_wins_and_is_paid()
    {
        int mark = servers.Spawner.Lines.Count;
        var (red, green) = Enter("Zombie");
        using var a = red;
        using var b = green;
        // The red pad lies ahead on the left, the green one ahead on the right.
        Step(red, $"waittext Title {T("warmup")}");
        Shots("teams", "warmup", red, green);
        Walk(red, at => at.Z < 2.5f ? "W" : at.X > -5f ? "A" : null, "onto the red pad");
        Walk(green, at => at.Z < 2.5f ? "W" : at.X < 5f ? "D" : null, "onto the green pad");
        Assert.True(RoomSays(mark, "Zombie round recorded: red 1, green 1", Limit), servers.Spawner.Output);

        // The race: red runs to the gold goal across the arena, green stays on its pad.
        Step(red, $"waittext Title {T("rwenin")}");
        Shots("teams", "play", red, green);
        Walk(red, at => at.X < -3.5f ? "D" : at.Z < 20f ? "W" : null, "into the waiting zone");
        Assert.True(RoomSays(mark, "Zombie round over: red 1 waiting, green 0 waiting; winner 1", Limit), servers.Spawner.Output);
        Step(red, $"waittext WinnerText {T("team_red_wins")}");
        Step(green, $"waittext WinnerText {T("team_red_wins")}");
        Shots("teams", "result", red, green);
        Assert.True(red.Process.WaitForLine("Team reward 15", Limit), red.Process.Output);
        Assert.DoesNotContain(green.Process.Lines, l => l.Contains("Team reward", StringComparison.Ordinal));
        Step(red, $"waittext Title {T("warmup")}");
        Step(green, $"waittext Title {T("warmup")}");
        NoFailures(red, green);
    }

    [WindowFact]
    public void Hot_potato_the_round_takes_both_into_the_arena_the_holder_explodes_the_survivor_wins_and_collects_coins()
    {
        int mark = servers.Spawner.Lines.Count;
        var (first, second) = Enter("HotPotato");
        using var a = first;
        using var b = second;
        Step(first, $"waittext Title {T("wtngfpls")[..11]}");
        Shots("hotpotato", "warmup", first, second);

        // The round puts them apart in the arena; one gets the potato, and neither comes near the other.
        Assert.True(RoomSays(mark, " take potato", Limit), servers.Spawner.Output);
        Shots("hotpotato", "play", first, second);
        Assert.True(RoomSays(mark, "got exploded!", Limit), servers.Spawner.Output);
        Assert.True(Wait.Until(() => first.Process.Lines.Concat(second.Process.Lines).Any(l => l.Contains("Hot potato message Win", StringComparison.Ordinal)), Limit));
        var (winner, loser, winnerPath) = first.Process.Lines.Any(l => l.Contains("Hot potato message Win", StringComparison.Ordinal))
            ? (first, second, servers.Folder.File("HotPotato-1")) : (second, first, servers.Folder.File("HotPotato-2"));
        Assert.DoesNotContain(loser.Process.Lines, l => l.Contains("Hot potato message Win", StringComparison.Ordinal));

        // The coins stand in the arena's middle for 15 s: the winner runs there and back and forth through them.
        Shots("hotpotato", "result", first, second);
        foreach (var (x, z) in new[] { (-3f, 7f), (3f, 9f), (-3f, 11f), (3f, 13f) })
            Walk(winner, at => at.Z < z - 1f ? "W" : at.Z > z + 1f ? "S" : at.X < x - 1f ? "D" : at.X > x + 1f ? "A" : null, "through the coins");
        Assert.True(RoomSays(mark, "Hot potato round over: 1 back to the waiting area", Limit), servers.Spawner.Output);
        Step(winner, $"waittext Title {T("wtngfpls")[..11]}");
        NoFailures(first, second);
        Assert.True(StoredCoins(winner, winnerPath) > 0, "the winner collected no coin");
    }

    [WindowFact]
    public void Glass_bridge_both_gather_in_the_ready_zone_cross_panel_by_panel_and_the_game_ends_as_they_did()
    {
        int mark = servers.Spawner.Lines.Count;
        var (first, second) = Enter("GlassBridge");
        using var a = first;
        using var b = second;
        var players = new[] { first, second };
        // Both walk through the open gate onto the green floor at once (the gate shuts 10 s after the first is
        // there), the one on the right first stepping clear of the gate's post; then each lines up with the
        // bridge's left column.
        Step(first, $"waittext Title {T("warmup")}");
        Shots("glass", "warmup", first, second);
        var starts = players.Select(Me).ToList();
        for (int i = 0; i < 2; i++)
            players[i].Run(starts[i].X > 3f ? ["press A", "sleep 0.4", "release A", "press W", "sleep 1.1", "release W"] : ["press W", "sleep 1.1", "release W"]);
        foreach (var c in players)
            Walk(c, at => at.Z < -2.4f ? "W" : at.X < GlassLeft - 0.4f ? "D" : at.X > GlassLeft + 0.4f ? "A" : null, "into the ready zone");
        Assert.True(RoomSays(mark, "Glass game starts with 2 players", Limit), servers.Spawner.Output);
        Step(first, $"waittext Title {T("rwenin")}", "sleep 1");
        Shots("glass", "play", first, second);

        // One after the other, pair by pair; a panel that broke under the first tells the second to take the other.
        var fakeLeft = new HashSet<int>();
        int finished = 0;
        foreach (var c in players)
        {
            bool fell = false;
            for (int pair = 0; pair <= GlassPairs && !fell; pair++)
            {
                float x = fakeLeft.Contains(pair) ? GlassLeft + 2f : GlassLeft, z = pair < GlassPairs ? 1f + 2f * pair : 13f;
                var at = Walk(c, p => p.Y < -0.5f ? null : p.X < x - 0.4f ? "D" : p.X > x + 0.4f ? "A" : p.Z < z ? "W" : null, "to the next panel");
                Step(c, "sleep 0.6");
                if (Me(c).Y < -0.5f || at.Y < -0.5f)
                {
                    fell = true;
                    fakeLeft.Add(pair);
                }
            }
            if (fell)
            {
                // Back at the start behind the shut gate: out of this game.
                Step(c, "waitplayer", "sleep 4", "click LeaveButton");
                Assert.True(RoomSays(mark, "Death true", Limit), servers.Spawner.Output);
            }
            else
            {
                finished++;
            }
        }

        // The game ends as it was played: with finishers an ending pays them and puts them back at the start,
        // without any the warm-up follows at once.
        Assert.True(RoomSays(mark, $"Glass game over: {finished} finished", Limit), servers.Spawner.Output);
        if (finished > 0)
        {
            Step(first, $"waittext Title {T("ending")}");
            Shots("glass", "result", first, second);
            Assert.Equal(finished, players.Count(c => c.Process.Lines.Any(l => l.Contains("Glass bridge reward 150", StringComparison.Ordinal))));
        }
        foreach (var c in players)
            Step(c, $"waittext Title {T("warmup")}");
        if (finished == 0)
            Shots("glass", "result", first, second);
        Assert.All(players, c => Assert.True(Me(c).Z < -3.5f, "not back at the start"));
        NoFailures(first, second);
    }

    // The bridge's left column and its number of pairs (the right column stands 2 m to the right).
    private const float GlassLeft = 0f;
    private const int GlassPairs = 5;
}
