using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers;

/// <summary>A kill zone (<see cref="Dead"/>) or a soft pit that puts the local player back at its checkpoint at once.</summary>
[LevelKind]
public sealed class RespawnTrigger : Component, ITriggerListener
{
    /// <summary>Kill (the death sequence first) rather than respawn at once.</summary>
    public bool Dead = true;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (TriggerLookup.LocalByParent(other) is not { } player)
            return;
        if (Dead)
            player.Dead();
        else
            player.Respawn(false);
    }
}
