using Scalo.Engine;

namespace Scalo.App.Demos;

/// <summary>"DemoMailCatcher": the demos' mail catcher (<see cref="DemoMailCatcher"/>), without a window.</summary>
public static class DemoMailCatcherScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "DemoMailCatcher";

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var root = new GameObject("Demo mail catcher");
        root.AddComponent(new RoleBanner { Role = "Demo mail catcher" });
        root.AddComponent(new DemoMailCatcher());
    }
}
