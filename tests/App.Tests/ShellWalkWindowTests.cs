using System.Numerics;
using Scalo.App.Boot;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Engine.Window.Tests.Window;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Cosmetics;
using Scalo.Game.Shell.Hud;
using Scalo.Game.Shell.Menu;
using Scalo.Game.Shell.Texts;
using Zendri.Framework.Fade;
using Zendri.Framework.Scenes;

namespace Scalo.App.Tests;

/// <summary>
/// The client walked through by scripted clicks and keys in a real window, with no master to be found: the menu
/// and its panels, the bad-connection view, offline play of the Course with the character walked forward, the
/// level's shop, and the exit back to the menu. Every stop is read from the drawn UI tree and kept as a picture.
/// </summary>
[Collection("display")]
public sealed class ShellWalkWindowTests : IDisposable
{
    private readonly EngineTestBed bed;
    private readonly RaylibWindowHost window = new();

    public ShellWalkWindowTests()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        bed = new EngineTestBed(o =>
        {
            AppScenes.Register(o.BuildList);
            AppStartup.RegisterClientFramework(o.StartupHooks);
        });
        bed.Host.MakeCurrent();
        bed.Host.UseWindow(window, new WindowOptions("Scalo walk test", 1280, 720));
    }

    public void Dispose()
    {
        bed.Dispose();
        window.Dispose();
    }

    private UiSystem Ui => UiSystem.For(bed.Host);

    private void Shot(string name) => window.CaptureFrame().SavePng(WindowShots.PathOf(name));

    private bool Drawn(string node) => Ui.QueryTree().Any(n => n.Name == node || n.Path.EndsWith("/" + node, StringComparison.Ordinal));

    private void StepUntil(Func<bool> condition, int frames, string what)
    {
        for (int i = 0; i < frames && !condition(); i++)
            bed.Step();
        if (!condition())
            Shot("walk-failed.png");
        Assert.True(condition(), what + "\n" + Ui.DescribeTree());
    }

    // A click as a player makes it, then a few frames for the panel to open or close.
    private void Click(string node, string opens)
    {
        Ui.ClickNode(node);
        StepUntil(() => Drawn(opens), 30, "clicking " + node + " did not show " + opens);
        bed.Step(3);
    }

    private void ClickAway(string node, string closes)
    {
        Ui.ClickNode(node);
        StepUntil(() => !Drawn(closes), 30, "clicking " + node + " did not hide " + closes);
        bed.Step(2);
    }

    [WindowFact]
    public void A_player_walks_the_menu_panels_to_the_bad_connection_view_then_plays_the_course_offline_walks_opens_the_shop_and_leaves()
    {
        bed.Start(SceneNames.Client);
        StepUntil(() => bed.Host.Scenes.ActiveSceneName == SceneNames.MainMenu && !SceneLoaderBase.IsLoadingLevel() && !ServiceFade.IsCoverShown
            && Initialization.IsInitialized && Drawn("LevelPlay_Course"), 600, "the menu never showed");
        Assert.Equal(ShellTexts.Get("cnctng"), Ui.FindNode("Level_Course/LevelOnline").Text);
        Shot("walk-1-menu.png");

        Click("SettingsButton", "SettingsClose");
        Shot("walk-2-settings.png");
        ClickAway("SettingsClose", "SettingsClose");
        Click("TasksButton", "TasksClose");
        Shot("walk-3-tasks.png");
        ClickAway("TasksClose", "TasksClose");
        Click("ShopButton", "ShopClose");
        Assert.False(Drawn("LevelPlay_Course")); // the shop takes the screen from the menu's items
        Shot("walk-4-shop.png");
        ClickAway("ShopClose", "ShopClose");
        Click("AllRoomsButton", "RoomsListClose");
        Shot("walk-5-all-rooms.png");
        ClickAway("RoomsListClose", "RoomsListClose");

        // Nobody answers at the master's address: after the connect limit the bad-connection view offers a way on.
        StepUntil(() => Drawn("BadConnectionView"), (int)(SearchServer.ConnectTimeout / 0.02f) + 200, "the bad-connection view never showed");
        bed.Step(3);
        Assert.True(Drawn("RetryButton") && Drawn("PlayOfflineButton"));
        Shot("walk-6-bad-connection.png");
        ClickAway("PlayOfflineButton", "BadConnectionView");
        StepUntil(() => Ui.FindNode("Level_Course/LevelOnline").Text == ShellTexts.Get("offline"), 60, "the tiles did not turn offline");
        Shot("walk-7-offline-menu.png");

        // The Course on the device; the character walks forward on the held key.
        Ui.ClickNode("LevelPlay_Course");
        StepUntil(() => Controller.Instance is { Initialized: true } && PlayerConnector.instance is not null && Drawn("ExitButton"), 900, "the offline Course never started: " + (Controller.Instance is null ? "no local player" : "the HUD has not taken the player"));
        var player = Controller.Instance!;
        StepUntil(() => player.isGrounded, 200, "the character never stood");
        bed.Step(20);
        Shot("walk-8-course.png");
        var start = player.Transform.Position;
        var input = InputSystem.For(bed.Host);
        input.Script.Press(KeyCode.W);
        bed.Step(60);
        input.Script.Release(KeyCode.W);
        bed.Step(10);
        var moved = player.Transform.Position - start;
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 2f, "the character did not walk: moved " + moved);
        Shot("walk-9-walked.png");

        // The level's shop, on the player, over the HUD; closing gives the controls back.
        Click("ShopButton", "ShopClose");
        Assert.True(CustomizationManager.instance is { IsOpened: true } shop && shop.target == player.Transform);
        Assert.False(Drawn("JumpButton"));
        bed.Step(10);
        Shot("walk-10-level-shop.png");
        ClickAway("ShopClose", "ShopClose");
        Assert.True(Drawn("JumpButton"));

        // The exit saves, stops the device's host and comes back to the menu, still offline-able.
        Ui.ClickNode("ExitButton");
        StepUntil(() => bed.Host.Scenes.ActiveSceneName == SceneNames.MainMenu && !SceneLoaderBase.IsLoadingLevel() && !ServiceFade.IsCoverShown
            && Drawn("LevelPlay_Course"), 900, "the exit never came back to the menu");
        Assert.Null(Controller.Instance);
        bed.Step(5);
        Shot("walk-11-menu-again.png");
    }
}
