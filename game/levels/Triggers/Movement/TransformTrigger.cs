using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Physics;
using Scalo.Game.Player.Character;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers.Movement;

/// <summary>
/// A platform volume that carries the character that entered last: each physics step the character is moved one
/// unit per second in the horizontal direction in which its point on the platform moved.
/// </summary>
[LevelKind]
public sealed class TransformTrigger : Component, ITriggerListener
{
    /// <summary>The carried character.</summary>
    public Controller? controller;

    /// <summary>The carried point in the trigger's own space, and where it was in the world last step.</summary>
    public Vector3 localPosition, oldPosition;

    private long lastStep = -1;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (TriggerLookup.Parent(other) is not { } c)
            return;
        controller = c;
        localPosition = Transform.InverseTransformPoint(c.Transform.Position);
        oldPosition = Transform.TransformPoint(localPosition);
    }

    /// <inheritdoc />
    public void OnTriggerStay(Collider other)
    {
        // Several colliders may stay at once; the carry happens once per step.
        long step = Time.PhysicsSteps;
        if (controller is null || controller.IsDestroyed || step == lastStep)
            return;
        lastStep = step;
        var p = Transform.TransformPoint(localPosition);
        var d = p - oldPosition;
        d.Y = 0;
        d = MathUtil.NormalizeSafe(d);
        controller.characterController?.Move(d * Time.FixedDeltaTime);
        localPosition = Transform.InverseTransformPoint(controller.Transform.Position);
        oldPosition = p;
    }
}
