using System.Text.Json;
using System.Text.RegularExpressions;
using Scalo.Engine;
using Scalo.Engine.Window.Tests.Window;
using Scalo.Game.Levels.Triggers.Pickup;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Texts;
using Scalo.TestSupport;
using Zendri.Media.Localization;

namespace Scalo.App.Tests;

/// <summary>
/// The Course as a player at the keyboard meets it, every role its own process: a new player enters through the
/// menu's tile and plays with the keys alone from the spawn: the jumps, the soft pit and the shaft down to flag 2, the
/// dissolving platforms at a sprint, both levers by the shut door, the teleport pad, the climbing wall and the slide to
/// flag 5, the moving platforms to flag 6. Back the next time at flag 6 from the save that run wrote, on past the
/// enemy, over the last pit and the finish line (the run timer stops and stays stopped), the last flag, the finish
/// card and the exit, back in the menu with the Course done; after a restart the save holds it completed at its start
/// with the exit's emotes.
/// </summary>
/// <remarks>
/// In the display collection: its window would cover the windows of other tests that click into theirs. The party runs' master
/// and spawner serve the Course as well.
/// </remarks>
[Collection("display")]
public sealed partial class CourseByKeysTests(PartyServers stack) : IClassFixture<PartyServers>
{
    private static readonly TimeSpan Limit = ScriptedClient.Limit;

    private static readonly string Online = ShellTexts.Own("online", Languages.Language.English);

    [GeneratedRegex("RunTime [^\\n]* text=\"(\\d+)\"")]
    private static partial Regex RunTime();

    [WindowFact]
    public void From_the_spawn_to_the_finish_by_the_keys_the_timer_stops_the_card_shows_and_the_exit_saves_the_course_done()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        var folder = stack.Folder;
        int port = stack.Port;
        using (var player = new ScriptedClient(folder, "player", port, windowed: true))
        {
            player.Run("waittext Level_Course/LevelOnline " + Online, "click LevelPlay_Course", "waitplayer", "waittext FlagCount Flag 0 / 8", "sleep 1",
                // Each jump leaves from the edge the character has just walked over (a walked jump carries from there
                // alone); onto the step up it leaves from the foot of the step, where it has walked up against it.
                "press W", "waitedge", "key Space", "waitedge", "key Space", "waitedge", "key Space", "waitground", "waitblocked", "key Space",
                "waittext FlagCount Flag 1 / 8",
                // Over the soft pit from its edge, then off the far edge down the shaft to the flag at its foot.
                "waitedge", "key Space", "waittext FlagCount Flag 2 / 8", "release W", "waitground", "sleep 1",
                "shot " + WindowShots.PathOf("keys-flag2.png"),
                // At a sprint the dissolving platforms hold long enough and their gaps are stepped over; the shut door stops the run.
                "press LeftShift", "press W", "sleep 4.5", "release LeftShift", "release W", "sleep 0.3",
                // Sideways along the door to each lever, until its Use button shows.
                "press D", "wait UseButton", "release D", "key E", "sleep 0.5",
                "press A", "sleep 0.8", "wait UseButton", "release A", "key E", "sleep 0.5",
                "shot " + WindowShots.PathOf("keys-door-open.png"),
                "press W", "press D", "waittext FlagCount Flag 3 / 8", "sleep 0.2", "release D",
                // Straight on: the teleport pad over the chasm, flag 4, the climbing wall and the slide down to the floor.
                "waittext FlagCount Flag 4 / 8", "sleep 2", "shot " + WindowShots.PathOf("keys-climb.png"),
                // Down the slide on the seat of the pants to the floor below, where the player stands up again.
                "sleep 5", "shot " + WindowShots.PathOf("keys-slid.png"), "key C",
                "waittext FlagCount Flag 5 / 8", "release W", "shot " + WindowShots.PathOf("keys-flag5.png"), "sleep 1",
                // Straight over the moving platforms: across the turning one and down onto the sliding one, each wide
                // enough for the line whatever their pose; the shuttle, called by a player coming, waits at the near
                // end; over the sideways carrier and up the ramp, round the turnstile to flag 6.
                "press W", "waitedge", "waitground", "shot " + WindowShots.PathOf("keys-movers.png"),
                "waittext FlagCount Flag 6 / 8", "release W", "shot " + WindowShots.PathOf("keys-flag6.png"), "quit");
            Assert.True(player.Process.WaitForExit(TimeSpan.FromSeconds(180)) == 0, player.Process.Output);
            Assert.DoesNotContain(player.Process.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
            // Each flag taken once on the way, no fall back to an earlier one.
            foreach (int flag in new[] { 1, 2, 3, 4, 5, 6 })
                Assert.Single(player.Process.Lines, l => l.Contains("Analytics CourseGameplay Checkpoint " + flag, StringComparison.Ordinal));
        }
        Assert.Equal((false, 6), Course(folder));

        // Back the next time at flag 6, from the save the run wrote.
        string stage = ShellTexts.Own("level", Languages.Language.English);
        string finished = string.Format(ShellTexts.Own("fnlvltms", Languages.Language.English), 1, 3);
        string before = folder.File("timer-before.txt"), after = folder.File("timer-after.txt");
        using (var player = new ScriptedClient(folder, "player", port, windowed: true))
        {
            player.Run("waittext Level_Course/LevelOnline " + Online,
                "click LevelPlay_Course", "waitplayer", "waittext FlagCount Flag 6 / 8", "sleep 1",
                // Straight on past the enemy to flag 7.
                "press W", "waittext FlagCount Flag 7 / 8", "release W", "sleep 1",
                "shot " + WindowShots.PathOf("finish-keys-flag7.png"),
                // The last pit: a sprinted jump well before its edge (a walked one only carries from the edge itself),
                // then on at a walk over the finish line to the last flag.
                "press LeftShift", "press W", "sleep 0.25", "key Space", "sleep 0.6", "release LeftShift",
                "waittext FlagCount Flag 8 / 8", "release W", "sleep 0.5",
                "tree " + before, "shot " + WindowShots.PathOf("finish-keys-flag8.png"), "sleep 1.5", "tree " + after,
                // Towards the exit pad: the gift in the way shows the finish card; its OK closes it.
                "press W", "waittext Card0/SmallHeading " + finished, "release W",
                "shot " + WindowShots.PathOf("finish-keys-card.png"), "click Card0", "sleep 0.7",
                "press W", "wait Level_Course", "release W", $"waittext Level_Course/LevelProgress 8 {stage}",
                "shot " + WindowShots.PathOf("finish-keys-menu.png"), "quit");
            Assert.True(player.Process.WaitForExit(TimeSpan.FromSeconds(120)) == 0, player.Process.Output);
            Assert.True(player.Process.WaitForLine("Analytics Gameplay Exit Course", TimeSpan.Zero), player.Process.Output);
            // Past the line the time stands still.
            string shown = RunTime().Match(File.ReadAllText(before)).Groups[1].Value;
            Assert.NotEqual("", shown);
            Assert.Equal(shown, RunTime().Match(File.ReadAllText(after)).Groups[1].Value);
            Assert.DoesNotContain(player.Process.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        }

        using (var again = new ScriptedClient(folder, "player", port, windowed: false))
        {
            again.Run($"waittext Level_Course/LevelProgress 8 {stage}", "quit");
            Assert.Equal(0, again.Process.WaitForExit(Limit));
            Assert.DoesNotContain(again.Process.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        }
        var settings = Settings(folder);
        var save = JsonDocument.Parse(settings.GetString(SaveSystem.Key)).RootElement;
        // Done, and the next visit starts at the start; the exit's reward is two emotes beside the start gift (the HUD's
        // emotes give it a player past the first flags), the finish counts for the gift.
        Assert.Equal((true, 0), Course(folder));
        var emotes = save.GetProperty("EmotesData").GetProperty("data").EnumerateArray().Select(e => e.GetProperty("id").GetInt32()).ToList();
        Assert.Equal(3, emotes.Count);
        Assert.Contains(Scalo.Game.Shell.Emotes.EmotesWindow.StartGift, emotes);
        Assert.Equal(1, settings.GetInt(FreeItemTrigger.KeyPrefix + 2));
    }

    private static StoredSettings Settings(TempFolder folder) => StoredSettings.Open(Path.Combine(folder.File("player"), "settings.json"));

    // The Course's record in the player's save: done, and the flag the next visit starts at.
    private static (bool Completed, int Checkpoint) Course(TempFolder folder)
    {
        var save = JsonDocument.Parse(Settings(folder).GetString(SaveSystem.Key)).RootElement;
        var course = save.GetProperty("LevelDatas").EnumerateArray().Single(l => l.GetProperty("Scene").GetString() == "Course");
        return (course.GetProperty("Completed").GetBoolean(), course.GetProperty("checkpointIndex").GetInt32());
    }
}
