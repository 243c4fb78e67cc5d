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
/// The Course's finish as a player meets it, every role its own process: a player back at flag 7 (the device's save)
/// enters through the menu's tile and, with the keys alone, jumps the last pit, crosses the finish line (the run
/// timer stops and stays stopped), takes the last flag, reads the finish card, leaves by the exit and is back in the
/// menu with the Course done; after a restart the save holds it completed at its start with the exit's emotes.
/// </summary>
/// <remarks>In the display collection: its window would cover the windows of other tests that click into theirs.</remarks>
[Collection("display")]
public sealed partial class CourseFinishByKeysTests
{
    private static readonly TimeSpan Limit = ScriptedClient.Limit;

    [GeneratedRegex("RunTime [^\\n]* text=\"(\\d+)\"")]
    private static partial Regex RunTime();

    [WindowFact]
    public void From_flag_7_by_the_keys_the_finish_stops_the_timer_shows_its_card_and_the_exit_saves_the_course_done()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        using var folder = new TempFolder("scalo-finish");
        var key = new Dictionary<string, string> { ["cvnPermissionKey"] = "finish-" + Guid.NewGuid().ToString("N") };
        int port = LoopbackPort.Free();
        using var master = ScaloProcess.StartMaster(folder.Path, port, folder.File("master"), environment: key);
        master.WaitListeningAsync(port, Limit).GetAwaiter().GetResult();
        using var spawner = ScaloProcess.Start(folder.Path,
        [
            "-scene", "SpawnerScene", "-cvnStartSpawner", "true", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
            "-cvnRoomDefaultPort", LoopbackPort.Free().ToString(), "-dataPath", folder.File("spawner"),
        ], environment: key);
        Assert.True(spawner.WaitForLine("Spawner successfully created", Limit), spawner.Output);
        Seed(folder.File("player"), checkpoint: 7);
        string stage = ShellTexts.Own("level", Languages.Language.English);
        string finished = string.Format(ShellTexts.Own("fnlvltms", Languages.Language.English), 1, 3);
        string before = folder.File("timer-before.txt"), after = folder.File("timer-after.txt");

        using (var player = new ScriptedClient(folder, "player", port, windowed: true))
        {
            player.Run("waittext Level_Course/LevelOnline " + ShellTexts.Own("online", Languages.Language.English),
                "click LevelPlay_Course", "waitplayer", "waittext FlagCount Flag 7 / 8", "sleep 1",
                "shot " + WindowShots.PathOf("finish-keys-flag7.png"),
                // The last pit: a run-up and a jump at its edge, on over the finish line to the last flag.
                "press W", "sleep 0.45", "key Space", "waittext FlagCount Flag 8 / 8", "release W", "sleep 0.5",
                "tree " + before, "shot " + WindowShots.PathOf("finish-keys-flag8.png"), "sleep 1.5", "tree " + after,
                // Towards the exit pad: the gift in the way shows the finish card; its OK closes it.
                "press W", "waittext Card0/SmallHeading " + finished, "release W",
                "shot " + WindowShots.PathOf("finish-keys-card.png"), "click Card0", "sleep 0.7",
                "press W", "wait Level_Course", "release W", $"waittext Level_Course/LevelProgress 8 {stage}",
                "shot " + WindowShots.PathOf("finish-keys-menu.png"), "quit");
            Assert.Equal(0, player.Process.WaitForExit(TimeSpan.FromSeconds(120)));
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
        var settings = StoredSettings.Open(Path.Combine(folder.File("player"), "settings.json"));
        var save = JsonDocument.Parse(settings.GetString(SaveSystem.Key)).RootElement;
        var course = save.GetProperty("LevelDatas").EnumerateArray().Single(l => l.GetProperty("Scene").GetString() == "Course");
        // Done, and the next visit starts at the start; the exit's reward is two emotes beside the start gift (the HUD's
        // emotes give it a player past the first flags), the finish counts for the gift.
        Assert.Equal((true, 0), (course.GetProperty("Completed").GetBoolean(), course.GetProperty("checkpointIndex").GetInt32()));
        var emotes = save.GetProperty("EmotesData").GetProperty("data").EnumerateArray().Select(e => e.GetProperty("id").GetInt32()).ToList();
        Assert.Equal(3, emotes.Count);
        Assert.Contains(Scalo.Game.Shell.Emotes.EmotesWindow.StartGift, emotes);
        Assert.Equal(1, settings.GetInt(FreeItemTrigger.KeyPrefix + 2));
    }

    private static void Seed(string dataFolder, int checkpoint)
    {
        Directory.CreateDirectory(dataFolder);
        var settings = StoredSettings.Open(Path.Combine(dataFolder, "settings.json"));
        settings.SetString(SaveSystem.Key, JsonSerializer.Serialize(new
        {
            LevelDatas = new[] { new { Scene = "Course", checkpointIndex = checkpoint, Completed = false } },
        }));
        settings.Save();
    }
}
