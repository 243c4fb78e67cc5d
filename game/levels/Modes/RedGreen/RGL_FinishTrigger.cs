using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Player.Character;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes.RedGreen;

/// <summary>The red-green finish zone: a player of the game inside is safe (server; the doll switches it off on clients).</summary>
[LevelKind]
public sealed class RGL_FinishTrigger : Component, ITriggerListener
{
    /// <summary>The doll whose game it serves.</summary>
    public Doll? doll;

    /// <summary>A character came in.</summary>
    public void Enter(Controller c)
    {
        if (doll?.Find(c) is not { } data)
            return;
        data.OnFinish = true;
        doll.CheckAllFinish();
    }

    /// <summary>A character went out: a target again.</summary>
    public void Exit(Controller c)
    {
        if (doll?.Find(c) is { } data)
        {
            data.OnFinish = false;
            data.positionTaken = false;
        }
    }

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        if (ModePlayers.Find(other) is { } c)
            Enter(c);
    }

    void ITriggerListener.OnTriggerExit(Collider other)
    {
        if (ModePlayers.Find(other) is { } c)
            Exit(c);
    }
}
