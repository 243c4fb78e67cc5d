using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Levels.Modes;

/// <summary>A kill zone under an arena: the local player falling into it dies and comes back at the arena's spawn point.</summary>
public sealed class ModeKillFloor : Component, ITriggerListener
{
    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        if (ModePlayers.Find(other) is { } c && c == Controller.Instance)
            ModePlayers.DieHere(Host, System.Numerics.Vector3.Zero);
    }
}
