using Scalo.Engine;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>Marks an object the shell's palette converter leaves as it is.</summary>
[LevelKind]
public sealed class ignoreUVpainter : Component
{
}
