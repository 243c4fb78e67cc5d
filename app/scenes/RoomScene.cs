using Scalo.Engine;

namespace Scalo.App;

/// <summary>The room server's scene: for now an object that reports the role's start and stop.</summary>
public static class RoomScene
{
    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var root = new GameObject("Room server");
        root.AddComponent(new RoleBanner { Role = "Room server" });
    }
}
