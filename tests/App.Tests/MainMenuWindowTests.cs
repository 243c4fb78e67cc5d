/*
 * Runs the registered client scenes and start-up hooks in an engine test bed drawn to a real
 * 1280x720 window, and steps it frame by frame from the client scene to the main menu. The test
 * watches the fade cover while loading, then checks the title's place and the quit dialog that
 * Escape opens. Screenshots are saved at each stage.
 */
using Scalo.App.Boot;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Engine.Window.Tests.Window;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Fade;
using Zendri.Framework.Scenes;

namespace Scalo.App.Tests;

/// <summary>The client's start-up as a player sees it in a real window: the cover with the loading bar, then the menu and the quit question.</summary>
[Collection("display")]
public sealed class MainMenuWindowTests : IDisposable
{
    private readonly EngineTestBed bed;
    private readonly RaylibWindowHost window = new();

    public MainMenuWindowTests()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        // Scenes and start-up hooks go in through the bed's options, so they are in place before
        // Start runs the client scene.
        bed = new EngineTestBed(o =>
        {
            AppScenes.Register(o.BuildList);
            AppStartup.RegisterClientFramework(o.StartupHooks);
        });
        bed.Host.UseWindow(window, new WindowOptions("Scalo menu test", 1280, 720));
    }

    public void Dispose()
    {
        // The bed goes first because its host is still using the window.
        bed.Dispose();
        window.Dispose();
    }

    private static string ShotPath(string name) => WindowShots.PathOf(name);

    [WindowFact]
    public void The_start_up_shows_the_loading_bar_then_the_centred_title_and_escape_asks_to_quit()
    {
        bed.Start(SceneNames.Client);
        bed.Step(); // the switch starts at the end of the first frame
        bool sawLoading = false;
        // Runs until loading has ended and the cover is gone, with 300 frames as the limit so that
        // a stuck load fails the asserts below instead of hanging.
        for (int i = 0; i < 300 && (SceneLoaderBase.IsLoadingLevel() || ServiceFade.IsCoverShown); i++)
        {
            bed.Step();
            // Only the first frame with the bar active under a fully opaque cover counts, so the
            // screenshot is taken once and not in mid-fade.
            if (!sawLoading && ServiceFade.Instance is { } cover && cover.children[1].ActiveSelf && ServiceFade.CurrentAlpha >= 1f)
            {
                sawLoading = true;
                window.CaptureFrame().SavePng(ShotPath("client-loading.png"));
            }
        }
        Assert.True(sawLoading, "the loading bar showed on the covered screen");
        Assert.Equal(SceneNames.MainMenu, bed.Host.Scenes.ActiveSceneName);
        // The menu's own start-up bar runs once per process before its items show.
        for (int i = 0; i < 300 && !Scalo.Game.Shell.Menu.Initialization.IsInitialized; i++)
            bed.Step();
        bed.Step(2);
        var shot = window.CaptureFrame();
        shot.SavePng(ShotPath("main-menu.png"));
        var title = UiSystem.For(bed.Host).FindNode("Title");
        // Half of the 1280 px width, compared to one decimal place.
        Assert.Equal(640, title.ScreenRect.Center.X, 1);
        Assert.Equal(MainMenuScene.Title, title.Text);

        var script = Scalo.Engine.InputDevices.InputSystem.For(bed.Host).Script;
        script.Tap(KeyCode.Escape);
        // The tap is only queued on the input script; frames must pass before the menu reacts and
        // the panel exists.
        bed.Step(4);
        var quit = WarningPanel.Instance;
        Assert.NotNull(quit);
        Assert.Equal(Zendri.Media.Localization.LocalizationManager.GetString("quit_dialogue", "Do you want to quit ?"), quit.warning_text!.Value);
        window.CaptureFrame().SavePng(ShotPath("main-menu-quit.png"));
        var body = quit.panel!.ScreenRect;
        Assert.Equal(640, body.Center.X, 1);
        Assert.Equal(360, body.Center.Y, 1);
    }
}
