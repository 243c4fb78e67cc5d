using Corvenet.Core;
using Corvenet.Rooms;
using Corvenet.Services.Web.Status;
using Scalo.Game.Shell.Menu;
using Scalo.Engine;

namespace Scalo.App;

/// <summary>
/// The spawner's scene: the role's banner, the master connector ("-cvnMasterIp", "-cvnMasterPort") and the spawner,
/// which presents the permission key, registers when "-cvnStartSpawner true" is given and starts room processes
/// of this executable (or "-cvnRoomExe") on request, on ports from "-cvnRoomDefaultPort" up; and, when
/// "-cvnPlayerCountIp" or "-cvnPlayerCountPort" is given, the player count on "/player_count".
/// </summary>
public static class SpawnerScene
{
    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var root = new GameObject("Spawner");
        root.AddComponent(new RoleBanner { Role = "Spawner" });
        // A master's request (start a room, kill one) is handled as soon as it arrives rather than at the next of the
        // spawner's frames: every frame's wait was part of a player's wait for a room. The spawner draws nothing,
        // so the early frames cost only the few they are.
        context.Host.Time.EarlyFrameGap = 0.001f;
        new GameObject("Master connector").AddComponent<ClientToMasterConnector>();
        // Its rooms list this build's version, which the client's menu compares with its own.
        new GameObject("Spawner behaviour").AddComponent(new SpawnerBehaviour { roomVersion = SearchServer.GameVersion });
        // Only on request: its default listens on every interface, which a spawner started for a test must not do.
        if (Cvn.Args.AsString(ServerStatusAPI.PortSwitch, string.Empty).Length > 0
            || Cvn.Args.AsString(ServerStatusAPI.AddressSwitch, string.Empty).Length > 0)
            new GameObject("Player count").AddComponent(new ServerStatusAPI());
    }
}
