/*
 * Plays four arenas from joining to result in real processes and judges them by the text they
 * print, so rewording a matched log line breaks a test. The shared Stack starts the master and
 * then the spawner; each test makes a Party, whose first client creates the room and whose second
 * starts only once the first is inside. Rooms write into the spawner's output, which the tests
 * share, so a Party reads it from a mark onwards. A test waits for the room's verdict, then for
 * the clients' last lines where it needs them, and only then compares what was said.
 */
using System.Text.RegularExpressions;
using Scalo.TestSupport;

namespace Scalo.Game.Modes.Tests;

/// <summary>
/// One master and one spawner for the class; each test has the spawner start a room process of one arena for two
/// headless scripted clients over LiteNetLib on 127.0.0.1, plays it to its result and reads the room's verdict.
/// Rooms and clients run at twice the speed.
/// </summary>
public sealed class PartyStackTests : IClassFixture<PartyStackTests.Stack>
{
    /// <summary>
    /// Real time, so at double speed it spans two minutes of play. Inside this class the name hides
    /// the Wait helper of Scalo.TestSupport, which RoomSays therefore calls by its full name.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    private readonly Stack stack;

    /// <summary>
    /// xUnit creates this class anew for each test but hands over the same Stack, so the processes
    /// start once.
    /// </summary>
    public PartyStackTests(Stack stack) => this.stack = stack;

    /// <summary>The master and the spawner; rooms inherit the spawner's environment (speed, data folder).</summary>
    public sealed class Stack : IDisposable
    {
        private readonly TempFolder folder = new("scalo-party");
        private readonly List<ScaloProcess> processes = new();
        /// <summary>
        /// Goes into the environment of both the master and the spawner, so the two hold the same
        /// value; the Guid makes it differ for each Stack.
        /// </summary>
        private readonly Dictionary<string, string> key = new() { ["cvnPermissionKey"] = "party-test-" + Guid.NewGuid().ToString("N") };

        public Stack()
        {
            Port = LoopbackPort.Free();
            var master = ScaloProcess.StartMaster(folder.Path, Port, folder.File("master"), environment: key);
            processes.Add(master);
            // The spawner connects to this port, so the master must be listening before it starts.
            // A constructor cannot await, hence the blocking call.
            master.WaitListeningAsync(Port, Wait).GetAwaiter().GetResult();
            // A copy, so the speed and data folder are added for the spawner without changing the
            // master's dictionary.
            var spawnerEnv = new Dictionary<string, string>(key) { ["timeScale"] = "2", ["dataPath"] = folder.File("rooms") };
            Spawner = ScaloProcess.Start(folder.Path,
            [
                "-scene", "SpawnerScene", "-cvnStartSpawner", "true", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", Port.ToString(),
                "-cvnRoomDefaultPort", LoopbackPort.Free().ToString(), "-dataPath", folder.File("spawner"),
            ], environment: spawnerEnv);
            processes.Add(Spawner);
            // No test may ask for a room before the spawner is ready to start one.
            Assert.True(Spawner.WaitForLine("Spawner successfully created", Wait), Spawner.Output);
        }

        public int Port { get; }

        /// <summary>The spawner's output, with every room it started writing into it.</summary>
        public ScaloProcess Spawner { get; }

        /// <summary>A headless client: the first creates the room of <paramref name="scene"/>, the second joins it once listed.</summary>
        public ScaloProcess Bot(string room, string scene, bool create, string label, params string[] extra)
        {
            var args = new List<string>
            {
                "-scene", "RoomClientScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", Port.ToString(),
                "-dataPath", folder.File(room + "-" + label), "-joinGame", room, "-timeScale", "2", "-leaveAfter", "240",
            };
            // Only the creator names the scene; the joiner knows the room by its name alone and is
            // given a wait, as the room may not be listed yet.
            args.AddRange(create ? ["-createRoom", "true", "-createScene", scene] : ["-joinWait", "40"]);
            args.AddRange(extra);
            var bot = ScaloProcess.Start(folder.Path, args);
            // Remembered so that Dispose also ends clients whose Party never finished its
            // constructor.
            lock (processes)
                processes.Add(bot);
            return bot;
        }

        public string File(string name) => folder.File(name);

        /// <summary>
        /// Stops the newest first: clients, then the spawner, then the master. The folder goes last
        /// because the processes keep their data in it. A client its Party has already disposed is
        /// disposed again here, so ScaloProcess must accept a second call.
        /// </summary>
        public void Dispose()
        {
            // Rooms are the spawner's children: they go with its process tree.
            foreach (var p in Enumerable.Reverse(processes))
                p.Dispose();
            folder.Dispose();
        }
    }

    /// <summary>A room of one arena and its two players.</summary>
    private sealed class Party : IDisposable
    {
        private readonly Stack stack;
        private readonly int mark;

        public Party(Stack stack, string scene, string[] a, string[] b)
        {
            this.stack = stack;
            // Taken before the first client starts, so the new room's earliest lines count and
            // those of earlier tests do not.
            mark = stack.Spawner.Lines.Count;
            // The random suffix keeps rooms of the same scene apart, and with them the clients'
            // data folders, which carry the room's name.
            Name = scene + "-" + Guid.NewGuid().ToString("N")[..6];
            A = stack.Bot(Name, scene, true, "a", a);
            // The second client cannot create the room, so the first must be inside before it
            // starts. The message is built after the wait and so shows the output up to the
            // timeout.
            Assert.True(A.WaitForLine("Entered the room", Wait), A.Output + "\n----\n" + RoomOutput);
            B = stack.Bot(Name, scene, false, "b", b);
            Assert.True(B.WaitForLine("Entered the room", Wait), B.Output + "\n----\n" + RoomOutput);
        }

        public string Name { get; }

        public ScaloProcess A { get; }

        public ScaloProcess B { get; }

        /// <summary>The spawner's lines since this party began (its room's among them).</summary>
        public List<string> Room => stack.Spawner.Lines.Skip(mark).ToList();

        public string RoomOutput => string.Join("\n", Room);

        public string All => $"A:\n{A.Output}\n----\nB:\n{B.Output}\n----\nroom:\n{RoomOutput}";

        /// <summary>
        /// Searches from the mark on each poll, so a line printed before the call counts as well.
        /// </summary>
        public bool RoomSays(string text, TimeSpan within) => Scalo.TestSupport.Wait.Until(() => Room.Any(l => l.Contains(text, StringComparison.Ordinal)), within);

        /// <summary>
        /// Looks only at what has been printed so far, so call it at the end of a test. The bare
        /// word is enough to fail, whatever the exception's type.
        /// </summary>
        public void NoExceptions()
        {
            foreach (var lines in new[] { A.Lines.ToList(), B.Lines.ToList(), Room })
                Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal));
        }

        /// <summary>
        /// Ends the clients only; the room belongs to the spawner's process tree and goes with the
        /// Stack.
        /// </summary>
        public void Dispose()
        {
            A.Dispose();
            B.Dispose();
        }
    }

    // "sees the warm-up again; coins N (were M), ..." as N - M.
    private static int Gain(string line)
    {
        // "coins 115 (were 100)" gives 15. A line of another form fails the test with its own text
        // as the message.
        var m = Regex.Match(line, @"sees the warm-up again; coins (\d+) \(were (\d+)\)");
        Assert.True(m.Success, line);
        return int.Parse(m.Groups[1].Value) - int.Parse(m.Groups[2].Value);
    }

    /// <summary>
    /// Drops all up to and including the ten characters of "Party bot ", so a log prefix does not
    /// matter: a line ending in "Party bot fell at pair 3" becomes "fell at pair 3".
    /// </summary>
    private static List<string> Said(ScaloProcess bot) =>
        bot.Lines.Where(l => l.Contains("Party bot ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("Party bot ", StringComparison.Ordinal) + 10)..]).ToList();

    [Fact]
    public void Glass_two_players_cross_taking_the_other_panel_where_one_broke_a_fallen_one_walks_back_and_both_finish()
    {
        using var party = new Party(stack, "GlassBridge", ["-partyBot", "glass first"], ["-partyBot", "glass second"]);
        Assert.True(party.RoomSays("Glass game starts with", Wait), party.All);
        Assert.True(party.RoomSays("Glass game over: 2 finished", Wait), party.All);
        // Both clients must have said their last line before Said copies their output below.
        foreach (var bot in new[] { party.A, party.B })
            Assert.True(bot.WaitForLine("Party bot back at the start", TimeSpan.FromSeconds(20)), party.All);

        // One character per pair, in order, so the position in the text is the pair's number.
        // Without a match the group is empty, which the next assertion catches.
        var fakes = Regex.Match(string.Join("\n", party.Room), @"Glass bridge \d+: the fake panels ([LR-]+)").Groups[1].Value;
        Assert.NotEmpty(fakes);
        var a = Said(party.A);
        var b = Said(party.B);
        // The first crosses first: it falls wherever the left panel is the fake one, comes back and takes the right.
        int leftFakes = fakes.Count(c => c == 'L');
        // The bridge differs from room to room, so the expected falls come from its own log: "LRL"
        // means two falls, at pairs 0 and 2, and two walks back.
        Assert.Equal(leftFakes, a.Count(l => l.StartsWith("fell at pair", StringComparison.Ordinal)));
        Assert.Equal(leftFakes, a.Count(l => l.StartsWith("walked back in", StringComparison.Ordinal)));
        for (int k = 0; k < fakes.Length; k++)
        {
            string right = $"steps on pair {k} right (the other one broke)";
            if (fakes[k] == 'L')
            {
                Assert.Contains($"fell at pair {k}", a);
                Assert.Contains(right, a);
                Assert.Contains(right, b);
            }
            else
            {
                // Joined into one text because the words after the bracket vary: this looks for a
                // part of a line, while the checks above need a whole one.
                Assert.Contains($"steps on pair {k} left (", string.Join("\n", b));
            }
        }
        // The second never falls, because the first has already broken each fake left panel on its
        // way.
        Assert.DoesNotContain(b, l => l.StartsWith("fell", StringComparison.Ordinal));
        foreach (var said in new[] { a, b })
        {
            Assert.Contains(said, l => l.StartsWith("reached the finish zone", StringComparison.Ordinal));
            // The clients must see the panels without learning from their own copy which are fake.
            Assert.Contains(said, l => l == "sees 10 panels, 0 of them marked fake here");
            var back = said.Single(l => l.StartsWith("back at the start", StringComparison.Ordinal));
            // Side by side at the start: each within a place of the point.
            Assert.Matches(@"back at the start, [01]\.\d\d from the spawn point, alive True", back);
        }
        party.NoExceptions();
    }

    [Fact]
    public void Red_green_the_runner_runs_on_green_stands_on_red_and_is_paid_the_mover_is_shot_and_is_not()
    {
        using var party = new Party(stack, "RedGreen", ["-partyBot", "redgreen runner"], ["-partyBot", "redgreen mover"]);
        // Joining under load can take several warm-ups: the round's start and its end each get the full wait.
        Assert.True(party.RoomSays("===ROUND START===", Wait), party.All);
        Assert.True(party.RoomSays("===ROUND ENDING===", Wait), party.All);
        foreach (var bot in new[] { party.A, party.B })
            Assert.True(bot.WaitForLine("Party bot sees the warm-up again", TimeSpan.FromSeconds(20)), party.All);

        string[] marks = ["===WARMUP===", "===ROUND STARTING===", "===ROUND START===", "===ROUND ENDING==="];
        var states = party.Room.Select(l => l.Trim()).Where(marks.Contains).ToList();
        int start = states.IndexOf("===ROUND STARTING===");
        // Above zero and not merely found, since the comparison below begins one entry earlier, at
        // the warm-up before the start.
        Assert.True(start > 0, party.RoomOutput);
        // Extra warm-ups may come first: with two of them the start is at index 2, one entry is
        // skipped, and the five states from there must match.
        Assert.Equal(["===WARMUP===", "===ROUND STARTING===", "===ROUND START===", "===ROUND ENDING===", "===WARMUP==="], states.Skip(start - 1).Take(5));
        Assert.Single(party.Room, l => l.Contains("Shot player", StringComparison.Ordinal));

        var a = Said(party.A);
        var b = Said(party.B);
        Assert.Contains(a, l => l.StartsWith("stands on red", StringComparison.Ordinal));
        Assert.Contains(a, l => l.StartsWith("stands in the finish zone", StringComparison.Ordinal));
        Assert.DoesNotContain(a, l => l.StartsWith("was shot", StringComparison.Ordinal));
        Assert.Contains(b, l => l.StartsWith("was shot", StringComparison.Ordinal));
        // The last thing each client says must be its warm-up line with the coins, or Gain fails.
        // The gain of 15 has to agree with the reward logged below.
        Assert.Equal(15, Gain(a.Last()));
        Assert.Equal(0, Gain(b.Last()));
        Assert.Contains(party.A.Lines, l => l.Contains("Red-green reward 15", StringComparison.Ordinal));
        Assert.DoesNotContain(party.B.Lines, l => l.Contains("Red-green reward", StringComparison.Ordinal));
        party.NoExceptions();
    }

    [Fact]
    public void Hot_potato_of_two_one_explodes_the_other_wins_and_both_go_back_to_waiting()
    {
        // Neither client gets a script, so the round must reach its result without any steering.
        using var party = new Party(stack, "HotPotato", [], []);
        Assert.True(party.RoomSays("Hot potato round over: 1 back to the waiting area", Wait), party.All);
        Assert.Single(party.Room, l => l.Contains("got exploded!", StringComparison.Ordinal));
        Assert.Contains(party.Room, l => l.Contains("Can explode:1", StringComparison.Ordinal));
        var bots = new[] { party.A, party.B };
        // Either client may be the one to explode, so this asks only that exactly one of them was
        // told it won.
        Assert.Single(bots, b => b.Lines.Any(l => l.Contains("Hot potato message Win", StringComparison.Ordinal)));
        foreach (var b in bots)
        {
            Assert.Contains(b.Lines, l => l.Contains("Hot potato message RunAway", StringComparison.Ordinal));
            // The room's verdict can come before the client has removed its coins, so this waits a
            // little instead of reading once.
            Assert.True(b.WaitForLine("Hot potato coins removed", TimeSpan.FromSeconds(5)), b.Output);
        }
        party.NoExceptions();
    }

    [Fact]
    public void Team_mode_the_two_players_in_the_team_zones_when_the_start_ends_are_recorded()
    {
        // Written before the Party starts, as the clients receive only the paths. Each script
        // first waits for two players, since the first client is alone for a while, and then walks
        // to its side: x is -6 for red and 6 for green.
        File.WriteAllLines(stack.File("red.bot"), ["waitplayers 2", "goto -6 0.5 4"]);
        File.WriteAllLines(stack.File("green.bot"), ["waitplayers 2", "goto 6 0.5 4"]);
        using var party = new Party(stack, "Zombie", ["-botScript", stack.File("red.bot")], ["-botScript", stack.File("green.bot")]);
        Assert.True(party.RoomSays("Zombie round recorded: red 1, green 1", Wait), party.All);
        party.NoExceptions();
    }
}
