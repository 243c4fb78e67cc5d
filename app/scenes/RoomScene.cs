using Scalo.Engine;

namespace Scalo.App;

/// <summary>The room server's scene: for now an object that reports the role's start and stop, and the physics world it steps.</summary>
public static class RoomScene
{
    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var root = new GameObject("Room server");
        root.AddComponent(new RoleBanner { Role = "Room server" });
        // A room simulates its level headless: the world steps from the first frame, before any level arrives.
        _ = context.Host.Physics;
    }
}
