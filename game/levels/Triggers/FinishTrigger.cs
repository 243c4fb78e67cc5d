using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers;

/// <summary>The finish zone: the run timer stops inside it.</summary>
[LevelKind]
public sealed class FinishTrigger : RunTimerZone;
