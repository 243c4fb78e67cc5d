/*
 * Checks two demo scenes and the text layout of the demo console. The scene test runs once per row
 * of Scenes: it registers the app's scene list in a test bed, starts the scene, looks for its
 * components, then gathers layout problems at two screen sizes. The console test needs no bed,
 * since it passes lines straight to DemoConsoleView.Layout and compares the rows that come back.
 */
using Corvenet.Core;
using Corvenet.Views;
using Corvenet.Views.Demos.ChatBot;
using Corvenet.Views.Demos.Custom;
using Scalo.App.Demos;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.TestSupport;

namespace Scalo.App.Tests;

/// <summary>
/// The custom client's and the chat bot's scenes as the executable ships them, built through its own scene list:
/// what each holds, and that each fits the screen at the window's size and at 1024x768.
/// </summary>
[Collection("display")]
public sealed class DemoConsoleScenesTests
{
    /// <summary>
    /// Types are compared exactly, so a derived component does not satisfy its base type's entry;
    /// extra components in the scene pass.
    /// </summary>
    public static TheoryData<string, Type[]> Scenes => new()
    {
        { DemoCustomClientScene.Name, [typeof(ClientToMasterConnector), typeof(CustomClient), typeof(Terminal), typeof(CustomClientTerminal), typeof(DemoConsoleView), typeof(ClientConnectionStatusComponent)] },
        { DemoChatBotScene.Name, [typeof(ChatBotLogger), typeof(ChatBotDemo), typeof(DemoChatBotStatus)] },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_shipped_scene_holds_its_components_and_fits_the_screen(string scene, Type[] components)
    {
        using var bed = new EngineTestBed(o => AppScenes.Register(o.BuildList));
        bed.Host.MakeCurrent();
        try
        {
            bed.Start(scene);
            bed.Step(3);
            foreach (var type in components)
                Assert.True(bed.Host.FindObjectsOfType<Component>(true).Any(c => c.GetType() == type), scene + " lacks a " + type.Name);
            // Gathered over both sizes before asserting, so one failure reports them all.
            var found = new List<string>();
            foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
            {
                bed.Host.Application.ScreenWidth = w;
                bed.Host.Application.ScreenHeight = h;
                bed.Step(2);
                found.AddRange(LayoutCheck.Problems(bed.Host).Select(p => $"{w}x{h}: {p}"));
            }
            Assert.True(found.Count == 0, string.Join("\n", found));
        }
        finally
        {
            // The connection is static and outlives the bed, so it is closed even when an
            // assertion fails.
            Cvn.Connection.Close(false);
        }
    }

    [Fact]
    public void The_console_draws_the_newest_lines_without_colour_tags_and_cuts_long_ones()
    {
        // Always at least five characters over the width: at 80 it would be 18 words, 89
        // characters.
        string words = string.Concat(Enumerable.Repeat("word ", DemoConsoleView.LineWidth / 5 + 2)).TrimEnd();
        var lines = Enumerable.Range(0, 30).Select(i => "line " + i)
            .Append("<color=#00FF00>green</color>").Append(new string('x', DemoConsoleView.LineWidth + 5)).Append(words).Append("two\nlines").ToList();
        var drawn = DemoConsoleView.Layout(lines).Split('\n');
        Assert.Equal(DemoConsoleView.ShownLines, drawn.Length);
        Assert.Equal(["green", new string('x', DemoConsoleView.LineWidth), "xxxxx"], drawn[^7..^4]);
        // Words are not cut in two.
        Assert.All(drawn[^4..^2], l => Assert.Matches("^(word ?)+$", l));
        // The space at the break is dropped, so one space rejoins the rows.
        Assert.Equal(words, drawn[^4] + " " + drawn[^3]);
        Assert.Equal(["two", "lines"], drawn[^2..]);
        Assert.Equal("line 13", drawn[0]);
    }
}
