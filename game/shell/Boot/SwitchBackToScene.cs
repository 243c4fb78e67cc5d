using Scalo.Engine;
using Zendri.Framework.Input;
using Zendri.Framework.Scenes;

namespace Scalo.Game.Shell.Boot;

/// <summary>While enabled, the back key (Escape) switches to <see cref="sceneName"/>, or to <see cref="target_scene"/> when that is empty.</summary>
public sealed class SwitchBackToScene : Component
{
    /// <summary>A scene named by text; wins over <see cref="target_scene"/>.</summary>
    public string sceneName = "";

    /// <summary>The scene when <see cref="sceneName"/> is empty.</summary>
    public Scenes target_scene = Scenes.MainMenu;

    /// <inheritdoc />
    protected override void OnEnable() => KeyListener.AddKey(KeyCode.Escape, ProcessKey);

    /// <inheritdoc />
    protected override void OnDisable() => KeyListener.OnKeyPressed -= ProcessKey;

    /// <summary>Escape switches; other keys do nothing.</summary>
    public void ProcessKey(KeyCode key)
    {
        if (key == KeyCode.Escape)
            Action();
    }

    /// <summary>Switches back.</summary>
    public void Action()
    {
        if (sceneName.Length > 0)
            SceneLoaderBase.SwitchToScene(sceneName, -1);
        else
            SceneLoader.SwitchToScene(target_scene, -1);
    }
}
