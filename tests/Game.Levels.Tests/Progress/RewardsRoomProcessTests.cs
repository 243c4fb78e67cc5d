using System.Text.RegularExpressions;
using Scalo.TestSupport;

namespace Scalo.Game.Levels.Tests.Progress;

/// <summary>
/// The executable's master and a room running the Course; a headless bot plays the pickups, the cannon and the
/// flag-7 chest through the level HUD while a second bot keeps it company, then the bot's process starts again over
/// the same data folder, joins the same room and reads back what was kept.
/// </summary>
public sealed partial class RewardsRoomProcessTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_bot_takes_the_coins_rides_the_cannon_delivers_the_ticket_and_opens_the_chest_and_a_restart_keeps_coins_and_lock()
    {
        using var stack = await CourseStack.StartAsync("scalo-rewards");
        // A second player, who stays in the room so that it is still there for the restart.
        using var keeper = stack.Bot("keeper", "stay");
        Assert.True(keeper.WaitForLine("Bot plays the Course as stay", Wait), keeper.Output + "\n" + stack.Room.Output);
        string run;
        using (var player = stack.Bot("player", "rewards"))
        {
            Assert.True(player.WaitForExit(Wait) == 0, "player:\n" + player.Output);
            run = player.Output;
        }

        Assert.Contains("Bot: Rewards start with 0 coins, 2 pins on the bar", run);
        Assert.Contains("Bot: Carries the ticket; delivery hint True", run);
        Assert.Contains("Bot: Took the coins: 4 coins more", run);
        Assert.Contains("Bot: Cannon card \"Get it\" \"Skip the stage\" \"AD: 0/2\"", run);
        Assert.Contains("Bot: Cannon card \"Get it\" \"Skip the stage\" \"AD: 1/2\"", run);
        Assert.Contains("Bot: Cannon card \"Take it\" \"Skip the stage\" \"\"", run);
        Assert.Contains("Bot: In the cannon; ads left 0", run);
        Assert.Contains("Bot: Landed from the cannon on the landing True, dead False, sitting True", run);
        Assert.Contains("Bot: Before the delivery carries a ticket True", run);
        // One delivery: the ability card stays, no notice follows it.
        Assert.Contains("Bot: Delivered the ticket: card \"Get it\" \"Jetpack\" \"\", a frame later \"Get it\" \"Jetpack\" \"\"", run);
        Assert.Contains("Bot: Took the jetpack card; carries a ticket False", run);
        Assert.Contains("Bot: Chest 7 offers \"15<sprite=2>\"", run);
        Assert.Contains("Bot: Opened chest 7: 15 coins at once, label \"+15<sprite=0>\"", run);
        Assert.Contains("Bot: At flag 8 the bar reads 100%, checkpoint 8, 2 pins", run);
        Assert.Contains("Bot: Saved with 19 coins", run);

        using var again = stack.Bot("player", "rewards-again");
        Assert.True(again.WaitForExit(Wait) == 0, "again:\n" + again.Output);
        var line = Assert.Single(again.Lines, l => l.Contains("Bot: Again:", StringComparison.Ordinal));
        var m = AgainLine().Match(line);
        Assert.True(m.Success, line);
        // The restart took more than a second and less than a minute of the 24-minute lock.
        Assert.Equal("23", m.Groups["minutes"].Value);
        Assert.InRange(int.Parse(m.Groups["left"].Value), 1380, 1439);
        foreach (var p in new[] { keeper, again, stack.Room })
            Assert.DoesNotContain(p.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.DoesNotContain("Exception", run);
    }

    [GeneratedRegex("""Again: coins 19; chest 7 can open False, countdown "(?<minutes>\d+) : (?<seconds>\d+)", (?<left>\d+) s left by the record""")]
    private static partial Regex AgainLine();
}
