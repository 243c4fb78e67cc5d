using Zendri.Framework.Scenes;

namespace Scalo.Game.Shell.Boot;

/// <summary>The game's keep-awake offer: no scene is listed, so the loader drops it as empty.</summary>
public sealed class SleeplessSceneOffer : SleeplessSceneBaseOffer
{
    private readonly HashSet<string> slepless_scenes = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public override ISet<string>? ScenesList() => slepless_scenes;
}
