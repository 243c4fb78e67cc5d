using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Physics;
using Scalo.Game.Player.Core;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers.Movement;

/// <summary>
/// While a player's collider stays inside, the listed objects (turnstiles, swinging doors) turn back towards their
/// rest rotation.
/// </summary>
[LevelKind]
public sealed class ResetRotationTrigger : Component, ITriggerListener
{
    /// <summary>The objects and their rest rotations.</summary>
    public List<RotatorData> data = new();

    /// <summary>The layer whose colliders start the reset (the players').</summary>
    public int layer = PlayerTuning.PlayerLayer;

    private long lastStep = -1;

    /// <inheritdoc />
    public void OnTriggerStay(Collider other)
    {
        long step = Time.PhysicsSteps;
        if (other.GameObject.Layer != layer || step == lastStep)
            return;
        lastStep = step;
        float f = 10f * Time.FixedDeltaTime;
        foreach (var d in data)
            if (d.Object is { } t)
                t.LocalRotation = MathUtil.Slerp(t.LocalRotation, MathUtil.FromEulerDegrees(d.rotationEuler), f);
    }
}
