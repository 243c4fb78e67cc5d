using Scalo.Engine;

namespace Scalo.App;

/// <summary>The spawner's scene: for now an object that reports the role's start and stop.</summary>
public static class SpawnerScene
{
    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var root = new GameObject("Spawner");
        root.AddComponent(new RoleBanner { Role = "Spawner" });
    }
}
