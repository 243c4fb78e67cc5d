using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.Engine;

namespace Scalo.App;

/// <summary>
/// The spawner's scene: the role's banner, the master connector ("-cvnMasterIp", "-cvnMasterPort") and the spawner,
/// which presents the permission key, registers when "-cvnStartSpawner true" is given and starts room processes
/// of this executable (or "-cvnRoomExe") on request, on ports from "-cvnRoomDefaultPort" up.
/// </summary>
public static class SpawnerScene
{
    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var root = new GameObject("Spawner");
        root.AddComponent(new RoleBanner { Role = "Spawner" });
        new GameObject("Master connector").AddComponent<ClientToMasterConnector>();
        new GameObject("Spawner behaviour").AddComponent(new SpawnerBehaviour());
    }
}
