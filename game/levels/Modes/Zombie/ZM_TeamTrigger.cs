/*
 * Keeps a live list of the characters standing in a team's zone, which ZombieModeOperator counts
 * when the warm-up ends and records as the team when the start ends.
 */
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Player.Character;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes.Zombie;

/// <summary>A team's zone: the characters standing in it.</summary>
[LevelKind]
public sealed class ZM_TeamTrigger : Component, ITriggerListener
{
    /// <summary>The mode.</summary>
    public ZombieModeOperator? ZMoperator;

    /// <summary>The characters inside.</summary>
    public readonly List<Controller> Players = new();

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        if (ModePlayers.Find(other) is { } c)
            Players.Add(c);
    }

    void ITriggerListener.OnTriggerExit(Collider other)
    {
        // Removes one entry, and does nothing if the character is not listed.
        if (ModePlayers.Find(other) is { } c)
            Players.Remove(c);
    }
}
