using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Triggers.Movement;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Settings;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Character;

public partial class Controller
{
    /// <summary>Torque a seated player puts on its seat per physics step.</summary>
    public const float SeatTorque = 100f;

    /// <summary>The mass of the body in sitting physics (100 physics steps of 0.02 s).</summary>
    public const float SittingMass = 2f;

    /// <summary>The player's body in sitting physics; kinematic otherwise.</summary>
    public Rigidbody? rigidbody;

    /// <summary>The collider active only in sitting physics.</summary>
    public GameObject? sittingCollider;

    /// <summary>In sitting physics (the body moves as a rigid body).</summary>
    public bool isSitting;

    /// <summary>The seat the player sits on, or null.</summary>
    public SitTrigger? currentSitTrigger;

    /// <summary>
    /// Enters (<paramref name="state"/> true) or leaves sitting physics; <paramref name="applyVelocity"/> throws the
    /// body with the capsule's velocity. Leaving a seat always throws the player into free sitting with the seat's
    /// velocity. Only the local player reacts.
    /// </summary>
    public void SetIsSitting(bool state, bool applyVelocity)
    {
        if (!IsInstance)
            return;
        var v = characterController?.Velocity ?? Vector3.Zero;
        v.Y = v.Y > 0 ? 0 : v.Y * 100f;
        if (currentSitTrigger is not null && isSitting)
        {
            Transform.Rotation = Quaternion.Identity;
            if (model is not null)
                model.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, model.Transform.EulerAngles.Y * MathUtil.Deg2Rad);
            currentSitTrigger.StartCooldown();
            v = currentSitTrigger.GetAngularVelocity();
            v.Y *= 100f;
            currentSitTrigger = null;
            isSitting = false;
            state = true;
        }
        Bridge.SitToggle?.SetIsOnWithoutNotify(state);
        if (state && !isSitting)
        {
            float capsuleSpeed = characterController?.Speed ?? 0f;
            isSitting = true;
            sittingCollider?.SetActive(true);
            if (rigidbody is not null)
                rigidbody.IsKinematic = false;
            if (capsuleSpeed > 1f)
                SoundManager.PlaySound(SoundItem.swing);
            if (applyVelocity)
                rigidbody?.AddForce(new Vector3(v.X * 100f, v.Y, v.Z * 100f));
            if (characterController is not null)
                characterController.Enabled = false;
            animationState = AnimationState.sit;
            animatorSync?.SetMainState(AnimationState.sit);
        }
        else if (!state && isSitting)
        {
            var p = Transform.Position;
            isSitting = false;
            if (rigidbody is not null)
                rigidbody.IsKinematic = true;
            sittingCollider?.SetActive(false);
            if (characterController is not null)
                characterController.Enabled = true;
            // The capsule is the root here: standing up clears the tumble of the body and lifts it by a unit.
            Transform.Rotation = Quaternion.Identity;
            Teleport(p, false);
            if (model is not null)
                model.Transform.LocalPosition = Vector3.Zero;
            climbCount = 0;
            isClimbing = false;
            EndRail();
        }
    }

    /// <summary>Puts the player on <paramref name="seat"/> (kinematic, at its sit position).</summary>
    public void SetIsSitting(SitTrigger seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        currentSitTrigger = seat;
        isJumping = false;
        SetIsSitting(true, false);
        if (!isSitting)
            return;
        if (rigidbody is not null)
            rigidbody.IsKinematic = true;
        // A kinematic sphere inside the seat would shove the seat's own body; on a seat the body is only placed.
        sittingCollider?.SetActive(false);
        PlaceOnSeat();
        if (model is not null && seat.SitPosition is not null)
            model.Transform.Rotation = seat.SitPosition.LocalRotation;
    }

    /// <summary>The HUD's sit button: toggles sitting physics, throwing the body with the current velocity.</summary>
    public void TriggerSitting() => SetIsSitting(!isSitting, true);

    private PlayerLevelBridge Bridge => PerHost<PlayerLevelBridge>.For(Host);

    // While sitting the stick only swings a seat: forward pushes it one way, a firm pull back the other.
    private void SittingStep()
    {
        if (currentSitTrigger is null)
            return;
        if (inputVector.Y > 0)
            currentSitTrigger.AddTorque(-SeatTorque);
        else if (inputVector.Y <= -0.1f)
            currentSitTrigger.AddTorque(SeatTorque);
    }

    private void PlaceOnSeat()
    {
        if (currentSitTrigger?.SitPosition is not { } seat)
            return;
        Transform.SetPositionAndRotation(seat.Position, seat.Rotation);
    }

    /// <inheritdoc />
    protected override void OnEndOfFrame()
    {
        if (isSitting && currentSitTrigger is not null && IsInstance)
            PlaceOnSeat();
    }
}
