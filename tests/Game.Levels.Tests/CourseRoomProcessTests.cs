using Scalo.TestSupport;

namespace Scalo.Game.Levels.Tests;

/// <summary>The executable's master and a room running the Course, played by two headless bots over LiteNetLib.</summary>
public sealed class CourseRoomProcessTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_bot_runs_the_course_dies_and_respawns_and_leaves_by_the_exit_while_the_other_sees_each_flag()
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
        Assert.Single(room.Lines, l => l.Contains("Death true", StringComparison.Ordinal));
        foreach (var p in new[] { runner, watcher, room })
            Assert.DoesNotContain(p.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
