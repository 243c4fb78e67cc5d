/*
 * Reports characters entering and leaving to the mode's operator, which ignores anyone not
 * recorded for a team.
 */
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes.Zombie;

/// <summary>A waiting zone: a recorded player inside is marked waiting.</summary>
[LevelKind]
public sealed class ZM_WaitTrigger : Component, ITriggerListener
{
    /// <summary>The mode.</summary>
    public ZombieModeOperator? ZMoperator;

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        // This can end the race inside the call, when the entrant is the last of its team to
        // arrive.
        if (ModePlayers.Find(other) is { } c)
            ZMoperator?.EnterCheckpoint(c);
    }

    void ITriggerListener.OnTriggerExit(Collider other)
    {
        if (ModePlayers.Find(other) is { } c)
            ZMoperator?.ExitCheckpoint(c);
    }
}
