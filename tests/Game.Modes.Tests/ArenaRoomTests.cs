/*
 * Plays arena rounds between separate processes on the loopback address and judges them by the
 * lines they log. Room's constructor starts the master, waits until it listens, then starts the
 * room server and waits for its registration, so a bot is started only once there is a room to
 * join by name. Each Bot call adds one client process. The processes keep their data in one
 * temporary folder, which Dispose deletes after it has disposed of them.
 */
using Scalo.TestSupport;

namespace Scalo.Game.Modes.Tests;

/// <summary>The executable's master and a room running an arena, joined by headless client processes over LiteNetLib.</summary>
public sealed class ArenaRoomTests
{
    /// <summary>
    /// Bounds start-up, registration and joining; the rounds themselves have limits of their own.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    private sealed class Room : IDisposable
    {
        private readonly TempFolder folder = new("scalo-arena");
        /// <summary>
        /// Kept in starting order (master, room, bots), which is also the order of the outputs in
        /// All.
        /// </summary>
        private readonly List<ScaloProcess> processes = new();
        private readonly int port = LoopbackPort.Free();
        private readonly string name;

        public Room(string scene, string timeScale = "1.6")
        {
            // Master and room are given the same dictionary and so the same permission key, a new
            // one for each Room. The bots are started without it.
            var env = new Dictionary<string, string> { ["cvnPermissionKey"] = "arena-test-" + Guid.NewGuid().ToString("N") };
            var master = ScaloProcess.StartMaster(folder.Path, port, folder.File("master"), environment: env);
            processes.Add(master);
            // A constructor cannot await, so it blocks here; GetResult rethrows the task's own
            // exception instead of wrapping it in an AggregateException.
            master.WaitListeningAsync(port, Wait).GetAwaiter().GetResult();
            // Six random hex digits after the scene name, as in HotPotato-3fa91c, keep rooms of
            // the same scene apart.
            name = scene + "-" + Guid.NewGuid().ToString("N")[..6];
            Server = ScaloProcess.Start(folder.Path,
            [
                "-scene", "RoomScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
                "-cvnRoomPort", LoopbackPort.Free().ToString(), "-dataPath", folder.File("room"),
                "-cvnRoomName", name, "-cvnRoomOnlineScene", scene, "-timeScale", timeScale,
                // The class's tests join one after another: the room must not end before the first comes.
                "-cvnRoomFirstPlayerTimeout", "0",
            ], environment: env);
            processes.Add(Server);
            Assert.True(Server.WaitForLine("Room registered successfully", Wait), Server.Output);
        }

        public ScaloProcess Server { get; }

        /// <summary>
        /// The label names the client's data path and its script file, so it must differ between
        /// the bots of one room. Without script lines no script argument is passed.
        /// </summary>
        public ScaloProcess Bot(string label, int leaveAfter, params string[] script)
        {
            var args = new List<string>
            {
                "-scene", "RoomClientScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
                "-dataPath", folder.File(label), "-joinGame", name, "-leaveAfter", leaveAfter.ToString(),
            };
            if (script.Length > 0)
            {
                File.WriteAllLines(folder.File(label + ".bot"), script);
                args.AddRange(["-botScript", folder.File(label + ".bot")]);
            }
            var bot = ScaloProcess.Start(folder.Path, args);
            processes.Add(bot);
            return bot;
        }

        public string All => string.Join("\n----\n", processes.Select(p => p.Output));

        public void Dispose()
        {
            // Processes go before the folder, because their data paths lie in it.
            foreach (var p in processes)
                p.Dispose();
            folder.Dispose();
        }
    }

    [Fact]
    public void Three_bots_play_a_hot_potato_round_two_explode_one_wins_the_coins_stand_15_s_and_all_go_back_to_waiting()
    {
        using var room = new Room("HotPotato");
        var bots = new[] { room.Bot("a", 150), room.Bot("b", 150), room.Bot("c", 150) };
        foreach (var b in bots)
            Assert.True(b.WaitForLine("On start local player", Wait), room.All);
        // They stand where the round puts them, apart on its ring and out of each other's reach: each fuse takes
        // only its holder, and the third is left.
        Assert.True(room.Server.WaitForLine("Hot potato round over: 1 back to the waiting area", TimeSpan.FromSeconds(90)), room.All);
        // Three players give two explosions: the server logs that two can explode, then that one
        // can. The checks ask for both lines but not for their order.
        Assert.Equal(2, room.Server.Lines.Count(l => l.Contains("got exploded!", StringComparison.Ordinal)));
        Assert.Contains(room.Server.Lines, l => l.Contains("Can explode:2", StringComparison.Ordinal));
        Assert.Contains(room.Server.Lines, l => l.Contains("Can explode:1", StringComparison.Ordinal));
        // Single with a predicate fails on none as well as on several, so exactly one bot must
        // have won.
        Assert.Single(bots, b => b.Lines.Any(l => l.Contains("Hot potato message Win", StringComparison.Ordinal)));
        foreach (var b in bots)
        {
            Assert.Contains(b.Lines, l => l.Contains("Hot potato message RunAway", StringComparison.Ordinal));
            // The server's line about the end can come before a client has logged the removal,
            // hence a short wait here, while the line checked above must already be there.
            Assert.True(b.WaitForLine("Hot potato coins removed", TimeSpan.FromSeconds(5)), b.Output);
        }
        foreach (var p in bots.Append(room.Server))
            Assert.DoesNotContain(p.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_bots_standing_in_the_team_zones_when_a_start_ends_are_recorded_for_their_teams()
    {
        using var room = new Room("Zombie", "2");
        // Both scripts begin by waiting for two players, and the two targets mirror each other
        // across X = 0, one in each team's zone. That is why the record must read one red and one
        // green.
        var red = room.Bot("red", 120, "waitplayers 2", "goto -6 0.5 4");
        var green = room.Bot("green", 120, "waitplayers 2", "goto 6 0.5 4");
        foreach (var b in new[] { red, green })
            Assert.True(b.WaitForLine("Bot does: goto", Wait), room.All);
        Assert.True(room.Server.WaitForLine("Zombie round recorded: red 1, green 1", TimeSpan.FromSeconds(30)), room.All);
        Assert.Contains(red.Lines, l => l.Contains("===ROUND STARTING===", StringComparison.Ordinal));
        foreach (var p in new[] { red, green, room.Server })
            Assert.DoesNotContain(p.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
