using Scalo.Engine;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>Marks an image replaced on the other kind of phone; nothing happens on this one.</summary>
[LevelKind]
public sealed class OtherPlatformImage : Component
{
}
