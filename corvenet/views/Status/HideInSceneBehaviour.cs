using Scalo.Engine;

namespace Corvenet.Views;

/// <summary>On its first frame, switches its object off when the active scene is the named one (unset: stays on).</summary>
public sealed class HideInSceneBehaviour : Component
{
    /// <summary>The scene in which the object is switched off.</summary>
    public string? sceneName;

    /// <inheritdoc />
    protected override void Start() => GameObject.SetActive(Host.Scenes.ActiveSceneName != sceneName);
}
