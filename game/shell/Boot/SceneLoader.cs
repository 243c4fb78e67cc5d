using Zendri.Framework.Scenes;

namespace Scalo.Game.Shell.Boot;

/// <summary>The typed scene switch of the game over the framework's loader.</summary>
public static class SceneLoader
{
    /// <summary>Switches to <paramref name="target_scene"/> (a negative duration takes the settings' default).</summary>
    public static TransitionHandler? SwitchToScene(Scenes target_scene, float fade_duration) =>
        SceneLoaderBase.SwitchToScene(target_scene.ToString(), fade_duration);
}
