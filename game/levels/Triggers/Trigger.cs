using Scalo.Engine;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers;

/// <summary>A marker that ties a volume to a moving object (<see cref="rotation"/>); no behaviour of its own.</summary>
[LevelKind]
public sealed class Trigger : Component
{
    /// <summary>The moving object this volume belongs to.</summary>
    public GameObject? rotation;
}
