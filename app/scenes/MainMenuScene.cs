using Corvenet.Bridges.RoomSync;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Shell.Menu;
using Zendri.Framework.Dialogs;

namespace Scalo.App;

/// <summary>
/// The client's main menu: the game's menu (discovery and guest sign-in, level tiles, offline play, all rooms,
/// settings, tasks) with the room bridge it joins rooms through, and the quit question on Escape.
/// </summary>
public static class MainMenuScene
{
    /// <summary>The title shown.</summary>
    public const string Title = "Scalo";

    /// <summary>What the executable hands the menu.</summary>
    public static MenuSetup Setup { get; } = new() { EnsureRoomBridge = EnsureRoomBridge };

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        MenuScene.Build(context.Host, Setup);
        var menu = new GameObject("MainMenu");
        menu.AddComponent<QuitMenu>();
        menu.AddComponent(new RoleBanner { Role = "Main menu" });
    }

    /// <summary>
    /// Makes the room bridge (network manager and room client, back to the menu on leaving) unless the host has one:
    /// offline play destroys it so that its own manager can take the host's slot.
    /// </summary>
    public static void EnsureRoomBridge(EngineHost host)
    {
        if (NetworkSystem.For(host).Manager is RoomNetworkManager { IsDestroyed: false })
            return;
        var bridge = new GameObject("Room bridge");
        bridge.SetActive(false);
        var manager = bridge.AddComponent(new RoomNetworkManager { PlayerTemplate = RoomOnlineScene.Player });
        RoomOnlineScene.AddTemplates(manager);
        bridge.AddComponent(new RoomClientManager { offlineRoomScene = SceneNames.MainMenu });
        bridge.SetActive(true);
    }
}
