using Scalo.Engine.Window.Tests.Window;

namespace Scalo.App.Tests;

/// <summary>The client in its window under the virtual screen, driven with real X key presses and a click.</summary>
/// <remarks>In the display collection: a window opened meanwhile by another test would take the keyboard focus.</remarks>
[Collection("display")]
public sealed class QuitFlowTests : IDisposable
{
    private readonly string resources = Directory.CreateTempSubdirectory("scalo-res-").FullName;

    // The loader's lines on, so the end of the start-up switch shows in the log.
    public QuitFlowTests() =>
        File.WriteAllText(Path.Combine(resources, "ProjectSettings.json"), """{ "scene_loader_debug": true }""");

    public void Dispose() => Directory.Delete(resources, true);

    private static string Xdo(string args) => XdoTool.Run(args);

    [QuitFlowFact]
    public void Escape_asks_to_quit_Escape_again_closes_it_and_accepting_quits_with_code_zero_and_the_settings_saved()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        using var app = new AppProcess("-scene", "InitScene", "-resourcesPath", resources, "-cvnMasterPort", "0");
        var limit = TimeSpan.FromSeconds(60);
        Assert.True(app.WaitForLine("Complete TransitionHandlerMain: MainMenu", limit), app.Output);
        string window = XdoTool.FindWindow("Scalo", app);
        Xdo($"windowfocus --sync {window}");
        focus = $"windowfocus --sync {window} ";

        // Each press is held until the game has answered it: on a loaded machine a frame can outlast a short
        // press, and a press and release within one frame read as none. A held key does not repeat a press.
        Assert.True(Escape(() => app.WaitForLine("Quit question shown.", limit)), app.Output);
        Assert.True(Escape(() => app.WaitForLine("Quit question closed.", limit)), app.Output);
        Assert.True(Escape(() => app.WaitForCount("Quit question shown.", 2, limit)), app.Output);

        // The accept button of the centred question (the service canvas scales 800 by 600 to 1280 by 720 by 1.2).
        Xdo($"mousemove --window {window} 520 504 sleep 0.1 mousedown 1 sleep 0.5 mouseup 1");
        Assert.Equal(0, app.WaitForExit(limit));
        Assert.True(File.Exists(Path.Combine(app.Folder, "data", "settings.json")), app.Output);
    }

    private bool Escape(Func<bool> answered)
    {
        Xdo(focus + "keydown Escape");
        try
        {
            return answered();
        }
        finally
        {
            Xdo(focus + "keyup Escape sleep 0.15");
        }
    }

    private string focus = "";
}

/// <summary>Needs a display (a virtual one is started when none is set) and xdotool; skipped with the reason otherwise, except in CI.</summary>
public sealed class QuitFlowFactAttribute : FactAttribute
{
    public QuitFlowFactAttribute()
    {
        if (VirtualDisplay.InCi) return;
        if (VirtualDisplay.Unavailable is { } why) Skip = "needs a display: " + why;
        else if (!File.Exists("/usr/bin/xdotool")) Skip = "needs xdotool to send real X input (apt-get install xdotool)";
    }
}
