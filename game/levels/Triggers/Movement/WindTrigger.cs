using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Player.Character;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers.Movement;

/// <summary>
/// Wind: while the living local player is inside, a push along the trigger's turned <see cref="direction"/> builds
/// up; after it leaves the push fades out. Other players are pushed by their own devices.
/// </summary>
[LevelKind]
public sealed class WindTrigger : Component, ITriggerListener
{
    /// <summary>The wind's direction in the trigger's own space.</summary>
    public Vector3 direction = Vector3.UnitZ;

    /// <summary>Displacement per physics step at full strength.</summary>
    public float force = 0.1f;

    /// <summary>The local player is inside.</summary>
    public bool inTrigger;

    /// <summary>The local player's capsule, once it has been inside.</summary>
    public CharacterController? controller;

    /// <summary>The push applied, following the target.</summary>
    public Vector3 smoothDirection;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other) => Stay(other);

    /// <inheritdoc />
    public void OnTriggerStay(Collider other) => Stay(other);

    /// <inheritdoc />
    public void OnTriggerExit(Collider other)
    {
        if (TriggerLookup.Parent(other) is { } c && TriggerLookup.IsLocal(c))
            inTrigger = false;
    }

    private void Stay(Collider other)
    {
        if (!TriggerLookup.IsLocalObject(other) || Controller.Instance is not { isDead: false } local)
            return;
        controller = local.characterController;
        inTrigger = true;
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (controller is null)
            return;
        var target = inTrigger ? Vector3.Transform(direction, Transform.Rotation) : Vector3.Zero;
        if (!inTrigger && smoothDirection.Length() <= 0.1f)
            return;
        smoothDirection += (target - smoothDirection) * Math.Clamp(10f * Time.FixedDeltaTime, 0f, 1f);
        controller.Move(force * smoothDirection);
        if (Controller.Instance is null or { isDead: true })
        {
            controller = null;
            inTrigger = false;
        }
    }
}
