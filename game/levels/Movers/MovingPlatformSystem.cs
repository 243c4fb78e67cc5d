using Scalo.Engine;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Movers;

/// <summary>Marks the parent of a level's moving platforms.</summary>
[LevelKind]
public sealed class MovingPlatformSystem : Component
{
}
