using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Course;
using Scalo.Game.Levels.Progress;
using Scalo.Game.Levels.Shell;

namespace Scalo.Game.Levels.Tests.Progress;

/// <summary>
/// Which of the course's HUD panels a level shows: a course its run timer, flag count and percentage; a party
/// arena (its descriptor keeps no checkpoints and has no bar) none of them, so they cannot stand under its mode's
/// own title and timer.
/// </summary>
public sealed class CourseHudPanelsTests
{
    [Theory]
    [InlineData("course", true)]
    [InlineData("arena", false)]
    public void Only_a_course_shows_the_run_timer_the_flags_and_the_percentage(string level, bool shown)
    {
        using var bed = new EngineTestBed();
        bed.Start();
        var host = bed.Host;
        // The descriptors as the level files give them: the arenas' one spawn point, the course's flags.
        var descriptor = host.CreateObject("Level").AddComponent<InputSpawn>();
        descriptor.spawnpoints.Add(host.CreateObject("spawn-point").Transform);
        if (level == "arena")
        {
            descriptor.SaveCheckpoints = false;
            descriptor.ShowProgressBar = false;
        }
        else
            descriptor.spawnpoints.Add(host.CreateObject("flag1").Transform);
        var canvas = UiBuilder.Canvas(host, "HudCanvas", new Vector2(1280, 720));
        CourseHud.Build(null!, canvas);
        ProgressMenu.Build(null!, canvas);
        bed.Step(3);

        var drawn = UiSystem.For(host).QueryTree().Where(n => n.Drawn && n.EffectiveAlpha > 0.01f).Select(n => n.Name).ToHashSet();
        foreach (var panel in new[] { "RunTime", "FlagCount", "ProgressText", "ProgressSlider" })
            Assert.True(drawn.Contains(panel) == shown, $"{panel} {(shown ? "missing from" : "shown in")} the {level}'s HUD");
    }
}
