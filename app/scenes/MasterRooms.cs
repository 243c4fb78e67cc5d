using Corvenet.Core;
using Corvenet.Rooms;
using Scalo.Engine;

namespace Scalo.App;

/// <summary>
/// The rooms side of the master: the permission key that room servers and spawners present, and the rooms,
/// spawners, matchmaker and lobbies modules under the host.
/// </summary>
public static class MasterRooms
{
    /// <summary>The permission level the master's key grants: enough to register rooms and spawners.</summary>
    public const int ServerPermissionLevel = 1;

    /// <summary>
    /// Gives level <see cref="ServerPermissionLevel"/> to connections that present "-cvnPermissionKey" (or the
    /// environment's cvnPermissionKey); without a key, warns that no room or spawner can register.
    /// </summary>
    public static void ConfigurePermissions(ServerBehaviour master)
    {
        var key = Cvn.Args.AsString(Cvn.Args.Names.PermissionKey, string.Empty);
        if (key.Length == 0)
        {
            Logs.Warn("No permission key is set (" + Cvn.Args.Names.PermissionKey + "): rooms and spawners cannot register with this master");
            return;
        }
        master.permissions.Add(new PermissionEntry(key, ServerPermissionLevel));
    }

    /// <summary>
    /// Adds the rooms, spawners, matchmaker and lobbies modules on objects under <paramref name="host"/>. With
    /// "-cvnDemoWorldZones" the rooms module is the world's: one private room per zone scene named there, asked for
    /// whenever a spawner registers, and the zone look-up its clients use.
    /// </summary>
    public static void AddModules(GameObject host)
    {
        var zones = WorldZones(Cvn.Args);
        new GameObject("Rooms", host.Transform).AddComponent(zones.Length > 0 ? new WorldRoomsModule { zoneScenes = zones } : new RoomsModule());
        new GameObject("Spawners", host.Transform).AddComponent(new SpawnersModule());
        new GameObject("Matchmaker", host.Transform).AddComponent(new MatchmakerModule());
        new GameObject("Lobbies", host.Transform).AddComponent(new LobbiesModule());
    }

    /// <summary>The zone scenes "-cvnDemoWorldZones" names, in its order, blanks and repeats dropped; none without the switch.</summary>
    public static string[] WorldZones(CvnArgs args) =>
        args.AsString(args.Names.DemoWorldZones, "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Distinct(StringComparer.Ordinal).ToArray();
}
