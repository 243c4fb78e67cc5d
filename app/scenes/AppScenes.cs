using Corvenet.Bridges.RoomSync.Character.Demo;
using Scalo.Engine;
using Scalo.Game.Levels.Building;
using Scalo.Game.Player.Playground;

namespace Scalo.App;

/// <summary>
/// The build list of the executable. Each role's scene has a builder of its own in this folder; add a scene by
/// adding a file with a Build method and one line here. The client's bootstrap scene is index 0.
/// </summary>
public static class AppScenes
{
    /// <summary>Fills <paramref name="list"/> with every scene of the build.</summary>
    public static void Register(SceneBuildList list)
    {
        list.Add(SceneNames.Client, ClientBootstrapScene.Build);
        list.Add(SceneNames.Master, MasterScene.Build);
        list.Add(SceneNames.Spawner, SpawnerScene.Build);
        list.Add(SceneNames.Dashboard, DashboardScene.Build);
        list.Add(SceneNames.Room, RoomScene.Build);
        list.Add(SceneNames.SignInClient, SignInClientScene.Build);
        list.Add(SceneNames.MainMenu, MainMenuScene.Build);
        list.Add("AutoConnectScene", Scalo.Game.Shell.Menu.MenuScene.AutoConnectBuilder(MainMenuScene.Setup));
        list.Add(Scalo.Game.Shell.Offline.OfflineScene.Name, Scalo.Game.Shell.Offline.OfflineScene.Builder(m =>
        {
            m.PlayerTemplate = Scalo.Game.Player.Template.PlayerTemplate.Template;
            RoomOnlineScene.AddTemplates(m);
        }));
        list.Add(SceneNames.RoomOnline, RoomOnlineScene.Build);
        list.Add(SceneNames.RoomClient, RoomClientScene.Build);
        list.Add(WindowProbeScene.Name, WindowProbeScene.Build);
        // The toolkit's demos (app/scenes/Demos/DemoList.cs lists them with what each needs started).
        list.Add(Demos.DemoViewsScene.Name, Demos.DemoViewsScene.Build);
        list.Add(Demos.DemoChatScene.Name, Demos.DemoChatScene.Build);
        list.Add(Demos.DemoWebServiceScene.Name, Demos.DemoWebServiceScene.Build);
        list.Add(Demos.DemoMailCatcherScene.Name, Demos.DemoMailCatcherScene.Build);
        list.Add(Demos.DemoAccountsScene.Name, Demos.DemoAccountsScene.Build);
        list.Add(Demos.DemoLobbyScene.Name, Demos.DemoLobbyScene.Build);
        list.Add(Demos.DemoProfileScene.Name, Demos.DemoProfileScene.Build);
        list.Add(Demos.DemoCustomServerScene.Name, Demos.DemoCustomServerScene.Build);
        list.Add(Demos.DemoCustomClientScene.Name, Demos.DemoCustomClientScene.Build);
        list.Add(Demos.DemoChatBotScene.Name, Demos.DemoChatBotScene.Build);
        list.Add(Demos.DemoWorldScene.Name, Demos.DemoWorldScene.Build);
        Demos.DemoZoneScene.Register(list);
        list.Add(CharacterDemoScene.FirstPersonName, Demos.DemoUi.WithIntro(CharacterDemoScene.Builder(CharacterDemoView.FirstPerson), CharacterDemoScene.FirstPersonName, 240, 676, 800));
        list.Add(CharacterDemoScene.TopDownName, Demos.DemoUi.WithIntro(CharacterDemoScene.Builder(CharacterDemoView.TopDown), CharacterDemoScene.TopDownName, 240, 676, 800));
        list.Add(PlaygroundLevel.SceneName, c => PlaygroundLevel.Build(c.Host));
        LevelContent.Register(list);
        Scalo.Game.Levels.Scenery.PreviewScenes.Register(list);
        // The level HUD; a level's own HUD pieces (progress, abilities, party modes) go in as the builder's arguments.
        list.Add(Scalo.Game.Shell.Hud.HudScene.SceneName, Scalo.Game.Shell.Hud.HudScene.Builder(
            (_, canvas) => Scalo.Game.Player.Abilities.AbilityHudPanel.Build(canvas),
            Scalo.Game.Shell.Hud.ConnectorShotHud.Piece,
            Scalo.Game.Levels.Shell.CourseHud.Build,
            Scalo.Game.Levels.Progress.ProgressMenu.Build,
            Scalo.Game.Shell.Hud.WalletHudPiece.Build,
            Scalo.Game.Levels.Shell.LevelDialogsHud.DoubleJumpOffer,
            Scalo.Game.Shell.Hud.EmotesHudPiece.Build,
            Scalo.Game.Levels.Shell.FreeSkinOffer.Build,
            Scalo.Game.Levels.Shell.LevelDialogsHud.Rate));
        Scalo.Game.Shell.Panels.ShellTestScenes.Register(list);
        Scalo.Game.Shell.Panels.ShopTestScenes.Register(list);
    }
}
