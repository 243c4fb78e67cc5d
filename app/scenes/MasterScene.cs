using Scalo.Engine;

namespace Scalo.App;

/// <summary>The master server's scene: for now an object that reports the role's start and stop.</summary>
public static class MasterScene
{
    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var root = new GameObject("Master server");
        root.AddComponent(new RoleBanner { Role = "Master server" });
    }
}
