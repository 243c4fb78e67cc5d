using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers;

/// <summary>The start zone: leaving it starts the run timer.</summary>
[LevelKind]
public sealed class StartTrigger : RunTimerZone;
