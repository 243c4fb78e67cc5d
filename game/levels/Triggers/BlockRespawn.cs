using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers;

/// <summary>A zone where a long fall is not answered by the fall check (a shaft): any character entering or leaving takes its position as its reference.</summary>
[LevelKind]
public sealed class BlockRespawn : Component, ITriggerListener
{
    /// <inheritdoc />
    public void OnTriggerEnter(Collider other) => TriggerLookup.Parent(other)?.SetBlockRespawning(true);

    /// <inheritdoc />
    public void OnTriggerExit(Collider other) => TriggerLookup.Parent(other)?.SetBlockRespawning(false);
}
