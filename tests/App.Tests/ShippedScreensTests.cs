using System.Numerics;
using Scalo.App.Boot;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Hud;
using Scalo.Game.Shell.Menu;
using Scalo.TestSupport;
using Zendri.Framework.Fade;
using Zendri.Framework.Scenes;

namespace Scalo.App.Tests;

/// <summary>
/// The screens as the game ships them, built through its own scene list with no rig of the test's: what the menu
/// and the level HUD hold, and whether the menu, each of its panels and the Course's HUD fit the screen at the
/// window's size and at 1024x768. It runs with the window tests: the game's client keeps process-wide state (the
/// player, the connector, the server search), so two clients in one test process at once see each other's.
/// </summary>
[Collection("display")]
public sealed class ShippedScreensTests : IDisposable
{
    private readonly EngineTestBed bed = new(o =>
    {
        AppScenes.Register(o.BuildList);
        AppStartup.RegisterClientFramework(o.StartupHooks);
    });

    public ShippedScreensTests() => bed.Host.MakeCurrent();

    public void Dispose() => bed.Dispose();

    private UiSystem Ui => UiSystem.For(bed.Host);

    private bool Drawn(string node) => Ui.QueryTree().Any(n => (n.Name == node || n.Path.EndsWith("/" + node, StringComparison.Ordinal)) && n.EffectiveAlpha > 0.01f);

    private void StepUntil(Func<bool> condition, int frames, string what)
    {
        for (int i = 0; i < frames && !condition(); i++)
            bed.Step();
        Assert.True(condition(), what + "\n" + Ui.DescribeTree());
    }

    private IEnumerable<string> Check(string screen) => Check(bed, screen);

    // The layout problems of the screen now, at both sizes.
    internal static IEnumerable<string> Check(EngineTestBed bed, string screen)
    {
        var app = bed.Host.Application;
        var found = new List<string>();
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
        {
            app.ScreenWidth = w;
            app.ScreenHeight = h;
            bed.Step(2);
            found.AddRange(LayoutCheck.Problems(bed.Host).Select(p => $"{screen} at {w}x{h}: {p}"));
        }
        app.ScreenWidth = 1280;
        app.ScreenHeight = 720;
        bed.Step(2);
        return found;
    }

    private IEnumerable<string> Panel(string open, string close, string name)
    {
        Ui.ClickNode(open);
        StepUntil(() => Drawn(close), 30, "clicking " + open + " did not show " + close);
        bed.Step(3);
        var found = Check(name).ToList();
        Ui.ClickNode(close);
        StepUntil(() => !Drawn(close), 30, "clicking " + close + " did not close it");
        bed.Step(2);
        return found;
    }

    [Fact]
    public void The_menu_and_the_course_hud_hold_what_a_player_reaches_and_every_screen_fits()
    {
        bed.Start(SceneNames.Client);
        StepUntil(() => bed.Host.Scenes.ActiveSceneName == SceneNames.MainMenu && !SceneLoaderBase.IsLoadingLevel() && !ServiceFade.IsCoverShown
            && Initialization.IsInitialized && Drawn("LevelPlay_Course"), 900, "the menu never showed");
        bed.Step(5);

        // What the menu holds.
        foreach (var node in new[] { "CoinsForAdButton", "EmotesButton", "SettingsButton", "TasksButton", "AllRoomsButton", "ShopButton" })
            Assert.True(Drawn(node), "the menu has no " + node);

        // No master answers at the built-in address: the bad-connection view, then the menu offline (the
        // "Connecting" strip, which takes taps while it shows, is gone) and its panels.
        var problems = new List<string>();
        StepUntil(() => Drawn("PlayOfflineButton"), (int)(SearchServer.ConnectTimeout / 0.02f) + 300, "the bad-connection view never showed");
        bed.Step(3);
        problems.AddRange(Check("bad connection"));
        Ui.ClickNode("PlayOfflineButton");
        StepUntil(() => !Drawn("PlayOfflineButton") && !Drawn("LoadingInfoStrip"), 60, "the bad-connection view or the loading strip stayed");
        bed.Step(30);
        problems.AddRange(Check("menu"));
        problems.AddRange(Panel("SettingsButton", "SettingsClose", "settings"));
        problems.AddRange(Panel("TasksButton", "TasksClose", "tasks"));
        problems.AddRange(Panel("AllRoomsButton", "RoomsListClose", "all rooms"));
        problems.AddRange(Panel("EmotesButton", "EmotesClose", "emotes"));
        problems.AddRange(Panel("ShopButton", "ShopClose", "shop"));

        // The Course on the device and its HUD.
        bed.Step(30);
        Ui.ClickNode("LevelPlay_Course");
        StepUntil(() => Controller.Instance is { Initialized: true } && PlayerConnector.instance is not null && Drawn("ExitButton"), 1500, "the offline Course never started");
        bed.Step(20);
        foreach (var node in new[] { "EmotesButton", "EmoteBar", "ExitButton", "FlagCount" })
            Assert.True(Drawn(node) || Ui.QueryTree().Any(n => n.Name == node), "the Course HUD has no " + node);
        problems.AddRange(Check("course hud"));

        // The Course HUD's placed pieces: the double-jump offer, the rate dialog behind the level's review hook, the
        // mode portal's selector with a tile per level of the menu's list, the blink and the desktop keys.
        Assert.NotNull(bed.Host.FindObjectOfType<Scalo.Game.Shell.Rewards.x2JumpUI>());
        var rate = bed.Host.FindObjectOfType<Scalo.Game.Shell.Rewards.RateUs>(true);
        Assert.NotNull(rate);
        Assert.Same(rate, Scalo.Game.Levels.Shell.LevelShell.For(bed.Host).RateDialog?.Target);
        var inLevel = bed.Host.FindObjectsOfType<LevelUnitUI>(true).Where(t => t.GameObject.Name.StartsWith("InLevel_", StringComparison.Ordinal)).Select(t => t.scene);
        Assert.Equal(LevelCatalog.Shipped().Select(l => l.scene), inLevel);
        Assert.NotNull(Scalo.Game.Shell.Widgets.Blinker.Instance);
        Assert.NotNull(bed.Host.FindObjectOfType<Scalo.Game.Shell.Widgets.PCMode>());
        PlayerConnector.instance!.OpenLevelSelector(true);
        StepUntil(() => Drawn("InLevelPlay_Course"), 30, "the in-level selector did not show");
        problems.AddRange(Check("course level selector"));
        PlayerConnector.instance.OpenLevelSelector(false);
        bed.Step(3);
        problems.AddRange(Panel("EmotesButton", "EmotesClose", "course emotes"));
        Ui.ClickNode("OpenChat");
        StepUntil(() => Drawn("Accept") || Drawn("Send"), 30, "the chat did not open");
        bed.Step(3);
        problems.AddRange(Check("course chat rules"));
        Ui.ClickNode("Accept");
        StepUntil(() => Drawn("Send"), 30, "the chat did not open after its rules");
        bed.Step(3);
        problems.AddRange(Check("course chat"));

        // The Course draws at the render scale its frame rate asks for: at the test bed's 50 frames a second, 0.9
        // (a Course without its adaptive resolution would keep the scale set here).
        bed.Host.Application.RenderScale = 1f;
        bed.Step(150);
        var adaptive = bed.Host.FindObjectOfType<Scalo.Game.Levels.Scenery.AdaptiveResolution>();
        Assert.NotNull(adaptive);
        Assert.Equal(50, adaptive.avgFps);
        Assert.Equal(0.9f, bed.Host.Application.RenderScale, 3);

        // Drawn in a window, the level's boxes that never move are merged into a few meshes (the window asks for
        // that before each frame it draws): the start pad among them, the spinning bars not.
        var world = Scalo.Engine.Rendering.RenderWorld.For(bed.Host);
        for (int i = 0; i < Scalo.Engine.Rendering.StaticBatching.SettleFrames; i++)
        {
            bed.Step();
            world.Batching.Update();
        }
        var renderers = bed.Host.FindObjectsOfType<Scalo.Engine.Rendering.PrimitiveRenderer>();
        Assert.NotNull(renderers.Single(r => r.GameObject.Name == "start-pad").Batch);
        Assert.True(world.Batching.BatchedCount > renderers.Count / 2, $"{world.Batching.BatchedCount} of {renderers.Count} renderers merged");
        var spinning = bed.Host.FindObjectsOfType<Scalo.Game.Levels.Movers.Rotation>().Where(s => s.rotationAxis != 0).ToList();
        Assert.NotEmpty(spinning);
        Assert.All(spinning.SelectMany(s => s.GameObject.GetComponentsInChildren<Scalo.Engine.Rendering.PrimitiveRenderer>()), r => Assert.Null(r.Batch));

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
