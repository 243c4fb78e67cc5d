using Scalo.Engine;

namespace Scalo.App;

/// <summary>The client's bootstrap scene: for now an object that reports the client's start and stop.</summary>
public static class ClientBootstrapScene
{
    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var root = new GameObject("Client");
        root.AddComponent(new RoleBanner { Role = "Client" });
    }
}
