using Scalo.Engine;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers;

/// <summary>A marker component without settings or behaviour.</summary>
[LevelKind]
public sealed class Dragon : Component;
