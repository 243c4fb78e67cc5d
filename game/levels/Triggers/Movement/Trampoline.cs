using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.UI;
using Scalo.Game.Player.Character;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers.Movement;

/// <summary>
/// A trampoline: any character's bounce plays its feedback; the local player is pushed along the trampoline's up
/// direction by a push that starts at <see cref="Push"/> per step and fades until it is below 0.02.
/// </summary>
[LevelKind]
public sealed class Trampoline : Component, ITriggerListener
{
    /// <summary>The push a bounce starts with, per physics step.</summary>
    public const float Push = 3.5f;

    /// <summary>The push of this trampoline's bounces, per physics step.</summary>
    public float push = Push;

    /// <summary>Played on every bounce.</summary>
    public FeedbackPlayer? trampoline;

    /// <summary>The push still to fade, per physics step.</summary>
    public Vector3 direction;

    /// <summary>The push applied, following <see cref="direction"/>.</summary>
    public Vector3 smoothDirection;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (TriggerLookup.InChildren(other) is not { } c)
            return;
        trampoline?.Play();
        if (TriggerLookup.IsLocal(c))
            direction = Transform.Up * push;
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (direction.Length() < 0.02f)
        {
            direction = Vector3.Zero;
            return;
        }
        float f = Math.Clamp(5f * Time.FixedDeltaTime, 0f, 1f);
        direction += (Vector3.Zero - direction) * f;
        smoothDirection += (direction - smoothDirection) * f;
        Controller.Instance?.characterController?.Move(smoothDirection);
    }
}
