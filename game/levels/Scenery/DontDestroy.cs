using Scalo.Engine;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>Keeps its object through scene loads once enabled.</summary>
[LevelKind]
public sealed class DontDestroy : Component
{
    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (GameObject.Transform.Parent is null)
            Host.Scenes.MakePersistent(GameObject);
    }
}
