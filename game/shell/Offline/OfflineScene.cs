using Scalo.Engine;

namespace Scalo.Game.Shell.Offline;

/// <summary>The scene that hosts a level offline: the starter, whose manager comes once the slot is free.</summary>
public static class OfflineScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = OfflineLoader.DefaultOfflineScene;

    /// <summary>A builder of the offline scene whose manager <paramref name="configure"/> sets up (player template).</summary>
    public static SceneBuilder Builder(Action<OfflineServerManager>? configure = null) => context =>
    {
        new GameObject("OfflineHost").AddComponent(new StartOffline { configure = configure });
    };
}
