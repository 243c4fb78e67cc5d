using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Modes;
using Scalo.Game.Player.Playground;
using Scalo.Game.Player.Template;

namespace Scalo.App;

/// <summary>
/// The scene a room runs and its clients load when no "-cvnRoomOnlineScene" is given: a floor, and a player object
/// the owning client moves (a capsule-free stand-in until the character arrives).
/// </summary>
public static class RoomOnlineScene
{
    /// <summary>The player object spawned for each admitted client.</summary>
    public static readonly NetworkTemplate Player = new("RoomPlayer", host =>
    {
        var go = host.CreateObject("RoomPlayer");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<NetworkTransform>().Authority = TransformAuthority.Owner;
        return go;
    });

    /// <summary>The player template a room running <paramref name="onlineScene"/> spawns.</summary>
    public static NetworkTemplate PlayerFor(string onlineScene) =>
        onlineScene == PlaygroundLevel.SceneName || LevelContent.Contains(onlineScene) || PartyArenas.Contains(onlineScene) ? PlayerTemplate.Template : Player;

    /// <summary>Registers every player template with <paramref name="manager"/>, so a client spawns whichever its room uses.</summary>
    public static void AddTemplates(NetworkManager manager)
    {
        manager.AddSpawnTemplate(Player);
        manager.AddSpawnTemplate(PlayerTemplate.Template);
        PartyArenas.AddTemplates(manager);
    }

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        new GameObject("Floor").Transform.LocalScale = new System.Numerics.Vector3(20f, 0.2f, 20f);
    }
}
