using Scalo.Engine;

namespace Scalo.Game.Levels.Movers;

/// <summary>Marks the parent of a level's moving platforms.</summary>
public sealed class MovingPlatformSystem : Component
{
}
