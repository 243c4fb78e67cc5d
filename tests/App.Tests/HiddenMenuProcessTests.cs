using System.Numerics;
using Scalo.App.Boot;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Engine.Window.Tests.Window;
using Zendri.Framework.DebugMenu;
using Zendri.Framework.Fade;
using Zendri.Framework.Scenes;
using Zendri.Media.Ads.StandIn;

namespace Scalo.App.Tests;

/// <summary>
/// The executable with the hidden menu switched on, driven as a tester would with real X clicks and typing: six
/// taps on the menu's title, the code, "Enter", then "Interstitial" on the ads page, the test ad over the menu and
/// its "AdClose". The points to click come from the same scenes laid out in-process at the window's size.
/// </summary>
[Collection("display")]
public sealed class HiddenMenuProcessTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly string resources = Directory.CreateTempSubdirectory("scalo-menu-").FullName;

    public HiddenMenuProcessTests()
    {
        File.WriteAllText(Path.Combine(resources, "ProjectSettings.json"), """{ "scene_loader_debug": true }""");
        File.WriteAllText(Path.Combine(resources, "AdsStandIn.json"), """{ "interstitial_interval": 0, "load_delay": 0, "debug_mode": true }""");
    }

    public void Dispose() => Directory.Delete(resources, true);

    /// <summary>Window points (pixels from the top left) of the title, the gate's field and "Enter", the page's "Interstitial" and the ad's close button.</summary>
    private sealed record Points(Vector2 Title, Vector2 Field, Vector2 Enter, Vector2 Interstitial, Vector2 Close);

    private Points LayOut()
    {
        using var bed = new EngineTestBed(o =>
        {
            o.ResourcesPath = resources;
            AppScenes.Register(o.BuildList);
            AppStartup.RegisterClientFramework(o.StartupHooks);
        });
        bed.Host.Application.ScreenWidth = Width;
        bed.Host.Application.ScreenHeight = Height;
        bed.Start(SceneNames.Client);
        for (int i = 0; i < 300 && (bed.Host.Scenes.ActiveSceneName != SceneNames.MainMenu || SceneLoaderBase.IsLoadingLevel() || ServiceFade.IsCoverShown); i++)
            bed.Step();
        Vector2 At(Component c)
        {
            var r = c.GetComponent<RectTransform>()!.ScreenRect;
            return new Vector2(r.Center.X, Height - r.Center.Y);
        }
        var title = At(bed.Host.FindObjectsOfType<HiddenInformation>().Single());
        HiddenMenuAccess.ApplySwitches(["-zendriHiddenMenu", "true", "-zendriHiddenMenuCode", "4711"]);
        var gate = HiddenInformation.ShowAccessWindow();
        bed.Step(2);
        var field = At(gate.passwordInput);
        var enter = At(bed.Host.FindObjectsOfType<Button>().Single(b => b.GetComponentInChildren<Text>()?.Value == "Enter"));
        gate.passwordInput.SetTextWithoutNotify("4711");
        gate.CheckValidPassword();
        for (int i = 0; i < 20 && bed.Host.FindObjectsOfType<HiddenWindow>().FirstOrDefault() is not { isBuilt: true }; i++)
            bed.Step();
        bed.Step(2);
        var inter = At(bed.Host.FindObjectsOfType<Button>().Single(b => b.GetComponentInChildren<Text>()?.Value == "Interstitial"));
        AdsStandIn.Overlay.Screen!.SetActive(true);
        bed.Step();
        var close = At(AdsStandIn.Overlay.closeButton!);
        return new Points(title, field, enter, inter, close);
    }

    private static void ClickAt(string window, Vector2 p) =>
        // Held and spaced over several frames of a loaded machine: a press and release within one frame read as none.
        XdoTool.Run($"mousemove --window {window} {(int)p.X} {(int)p.Y} sleep 0.1 mousedown 1 sleep 0.5 mouseup 1 sleep 0.25");

    [QuitFlowFact]
    public void A_tester_opens_the_hidden_menu_from_the_title_shows_a_test_interstitial_over_it_and_closes_it()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        var points = LayOut();
        using var app = new AppProcess("-scene", "InitScene", "-resourcesPath", resources, "-cvnMasterPort", "0",
            "-zendriHiddenMenu", "true", "-zendriHiddenMenuCode", "4711");
        var limit = TimeSpan.FromSeconds(60);
        Assert.True(app.WaitForLine("Complete TransitionHandlerMain: MainMenu", limit), app.Output);
        // The end of the first switch and the ad manager's build (5 s after start) each tell that a desktop shows no
        // banner; the stand-in's ads load on the frame after the build.
        Assert.True(app.WaitForCount("Banner not visible: current runtime platform not supported!", 2, limit), app.Output);
        string window = XdoTool.FindWindow("Scalo", app);
        XdoTool.Run($"windowfocus --sync {window}");

        for (int i = 0; i < 6; i++)
            ClickAt(window, points.Title);
        Assert.True(app.WaitForLine("Hidden menu: access gate shown.", limit), app.Output);
        ClickAt(window, points.Field);
        XdoTool.Run($"type --window {window} --delay 120 4711");
        ClickAt(window, points.Enter);
        Assert.True(app.WaitForLine("Hidden menu window built.", limit), app.Output);

        ClickAt(window, points.Interstitial);
        Assert.True(app.WaitForLine("Call Show Interstitial", limit), points + "\n" + app.Output);
        ClickAt(window, points.Close);
        Assert.True(app.WaitForLine("Callback Interstitial Ad Closed", limit), app.Output);
        Assert.DoesNotContain("4711", app.Output, StringComparison.Ordinal);

        app.Signal(AppProcess.SIGTERM);
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(20)));
    }
}
