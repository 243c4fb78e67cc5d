using Corvenet.Bridges.RoomSync;
using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Views.Demos.Notices;
using Corvenet.Views.Demos.Web;
using Scalo.Engine;
using Scalo.Game.Levels.Building;

namespace Scalo.App;

/// <summary>
/// The room server's scene: one persistent object with the master connector ("-cvnMasterIp", "-cvnMasterPort"),
/// the room server manager (it presents the permission key, registers a spawned process with its task, then the
/// room) and the in-room network manager over LiteNetLib, started when the room's options are built. Clients load
/// "-cvnRoomOnlineScene", or the built-in online scene; naming a role's scene there ends the process with a failed start.
/// A world zone's room ("-room.worldZone") stays when its players leave, and sends the sample notices when
/// "-cvnDemoWebUrl" names the web stand-in.
/// </summary>
public static class RoomScene
{
    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var root = new GameObject("Room server");
        root.AddComponent(new RoleBanner { Role = "Room server" });
        // A room simulates its level headless: the world steps from the first frame, before any level arrives.
        _ = context.Host.Physics;

        var online = Cvn.Args.AsString(Cvn.Args.Names.RoomOnlineScene, SceneNames.RoomOnline);
        if (IsRoleScene(online) || !context.Host.Scenes.BuildList.Contains(online))
        {
            context.Host.Log.Error($"-cvnRoomOnlineScene names \"{online}\", which is not a scene a room can run");
            context.Host.Application.Quit(1);
            return;
        }

        TimeScaleSwitch.Apply(context.Host, "room");

        // The level and its HUD's data are read on pool threads while the room connects to the master and
        // registers (waits of some tenths of a second), not on the main thread as the first players join.
        if (LevelContent.Contains(online))
        {
            _ = LevelPreload.Begin(context.Host, online);
            Scalo.Game.Shell.Hud.HudScene.PrepareAhead();
        }

        var server = new GameObject("Room host");
        context.Host.Scenes.MakePersistent(server);
        server.AddComponent<ClientToMasterConnector>();
        var manager = server.AddComponent(new RoomServerManager { defaultOnlineScene = SceneNames.RoomOnline });
        var network = server.AddComponent(new RoomNetworkManager { roomServerManager = manager, PlayerTemplate = RoomOnlineScene.PlayerFor(online) });
        RoomOnlineScene.AddTemplates(network);
        // The room lists the scene its players load, so a client's menu puts it on that level's tile.
        manager.OnBeforeRoomRegisterEvent.AddListener(options => options.CustomOptions.Set(RoomOptions.SceneNameKey, online));
        manager.OnBeforeRoomRegisterEvent.AddListener(network.StartRoomServer);

        // A world's zone: its room is the world's and outlives its players (the master asks for a zone's room only
        // when a spawner registers, so a zone that ended with its last player would be gone). With the web
        // stand-in's address (the spawner's environment, which the room inherits) it sends the sample notices.
        if (Cvn.Args.IsProvided(WorldRoomsModule.WorldZoneKey))
        {
            manager.terminateRoomWhenLastPlayerQuits = false;
            if (DemoWebAccess.BaseUrl(Cvn.Args).Length > 0)
                server.AddComponent(new FakeNoticeManager { roomServerManager = manager });
        }
    }

    private static bool IsRoleScene(string scene) =>
        scene is SceneNames.Client or SceneNames.Master or SceneNames.Spawner or SceneNames.Room or SceneNames.SignInClient or SceneNames.RoomClient
            or SceneNames.Dashboard;
}
