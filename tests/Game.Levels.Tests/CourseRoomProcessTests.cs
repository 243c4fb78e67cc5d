using System.Globalization;
using System.Text.RegularExpressions;
using Scalo.TestSupport;

namespace Scalo.Game.Levels.Tests;

/// <summary>The executable's master and a room running the Course, played by two headless bots over LiteNetLib.</summary>
public sealed class CourseRoomProcessTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_bot_runs_the_course_through_its_moving_world_dies_respawns_and_leaves_by_the_exit_while_the_other_sees_each_flag_and_the_same_world()
    {
        using var stack = await CourseStack.StartAsync("scalo-course");
        var room = stack.Room;
        ScaloProcess Bot(string label, string part) => stack.Bot(label, part);
        using var watcher = Bot("watcher", "watch");
        Assert.True(watcher.WaitForLine("Bot plays the Course as watch", Wait), watcher.Output + "\n" + room.Output);
        using var runner = Bot("runner", "run");

        Assert.True(runner.WaitForExit(Wait) == 0, "runner:\n" + runner.Output);
        Assert.True(watcher.WaitForExit(Wait) == 0, "watcher:\n" + watcher.Output);
        string run = runner.Output, watch = watcher.Output;
        Assert.Contains("Bot: Died in the pit", run);
        Assert.Contains("Bot: Respawned at flag 1, 0.00 from its point, facing 1.00", run);
        Assert.Contains("Bot: Back at flag 1 from the soft pit, dead False", run);
        Assert.Contains("Bot: record Course 8 completed True endCourse 1", run);
        Assert.Contains("Bot: Left the room; stored Course 0 completed True; signed in False", run);
        for (int i = 0; i <= 8; i++)
            Assert.Contains($"Saw checkpoint {i} of #", watch);
        Assert.Single(watcher.Lines, l => l.Contains("Saw death of #", StringComparison.Ordinal));

        // The moving world on the way: the wall climbed through both of its volumes, the room's swing swung from
        // the seat and seen moving by the other player, the turning platform ridden, the enemy's blow dodged.
        Assert.Contains("Bot: Climbed the wall onto the deck through 2 volumes", run);
        Assert.Matches(@"Bot: Swung the swing: its seat here moved up to \d+\.\d\d, seated True", run);
        Assert.Matches(@"Bot: saw the swing move by \d+\.\d\d", watch);
        var ride = Regex.Match(run, @"Rode the turning platform: (\S+) off its centre, then (\S+); it turned (\S+), the player (\S+); still on it (\w+)");
        Assert.True(ride.Success, run);
        Assert.True(Math.Abs(Num(ride, 2) - Num(ride, 1)) < 0.3 && Num(ride, 3) > 20 && Math.Abs(Num(ride, 4) - Num(ride, 3)) < 3
            && ride.Groups[5].Value == "True", "not carried and turned with the platform: " + ride.Value);
        Assert.Matches(@"Bot: Dodged the enemy: struck at [0-2]\.\d\d, dead False, chased after the blow True", run);

        // Both players see the turning platform alike: snapped to the server clock on its first notice; while the
        // runner rides it, within two degrees of the clock and of the watcher's at one moment of the wall clock.
        foreach (var p in new[] { run, watch })
        {
            var snap = Regex.Match(p, @"on the first notice the turning platform is (\S+) off the clock");
            Assert.True(snap.Success && Num(snap, 1) < 0.01, "no snap on the first notice: " + snap.Value);
        }
        var speed = Num(Regex.Match(run, @"the turning platform turns (\S+) degrees a second"), 1);
        var watches = Samples(watch);
        int compared = 0;
        foreach (var r in Samples(run))
        {
            var w = watches.MinBy(w => Math.Abs(w.Wall - r.Wall));
            Assert.True(Math.Abs(w.Wall - r.Wall) < 300, $"the watcher took no sample near {r.Wall} ms");
            Assert.True(r.OffClock < 2 && w.OffClock < 2, $"{r.OffClock} and {w.OffClock} degrees off the clock at {r.Wall} ms");
            double expected = r.Pose + speed * (w.Wall - r.Wall) / 1000.0;
            double apart = Math.Abs(((w.Pose - expected) % 360 + 540) % 360 - 180);
            Assert.True(apart < 2, $"the players' platforms {apart:0.00} degrees apart at {w.Wall} ms");
            compared++;
        }
        Assert.True(compared >= 5, $"only {compared} samples of the turning platform while riding it");
        Assert.Single(room.Lines, l => l.Contains("Death true", StringComparison.Ordinal));
        foreach (var p in new[] { runner, watcher, room })
            Assert.DoesNotContain(p.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    private static double Num(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static List<(long Wall, double Pose, double OffClock)> Samples(string output) =>
        Regex.Matches(output, @"platform sample at (\d+) ms: pose (\S+), off the clock (\S+)")
            .Select(m => (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Num(m, 2), Num(m, 3))).ToList();
}
