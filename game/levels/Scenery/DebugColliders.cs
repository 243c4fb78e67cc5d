using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>
/// A debug aid: switching <see cref="showColliders"/> shows or hides every mesh under the object (inactive ones
/// included), to look at the level's bare colliders.
/// </summary>
[LevelKind]
public sealed class DebugColliders : Component
{
    /// <summary>Show the meshes.</summary>
    public bool showColliders = true;

    /// <summary>The value last applied.</summary>
    public bool _showColliders = true;

    /// <inheritdoc />
    protected override void Update() => Apply();

    /// <summary>Applies a changed <see cref="showColliders"/>.</summary>
    public void Apply()
    {
        if (showColliders == _showColliders)
            return;
        _showColliders = showColliders;
        foreach (var r in GameObject.GetComponentsInChildren<PrimitiveRenderer>(true))
            r.Enabled = showColliders;
    }
}
