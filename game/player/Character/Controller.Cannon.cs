using System.Collections;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Game.Levels.Triggers.Pickup;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Character;

public partial class Controller
{
    /// <summary>Seconds of the approach to the cannon's jump point.</summary>
    public const float CannonApproach = 0.1f;

    /// <summary>Seconds from the jump into the barrel until the player sits in it.</summary>
    public const float CannonLoad = 0.8f;

    /// <summary>Seconds in the barrel while it turns, before the shot.</summary>
    public const float CannonAim = 1.1f;

    /// <summary>Camera distance while riding a cannon.</summary>
    public const float CannonCameraDistance = 10f;

    /// <summary>In a cannon ride (per-frame work and locomotion are suspended).</summary>
    public bool inCannon;

    /// <summary>The cannon being ridden.</summary>
    public CannonTrigger? cannon;

    /// <summary>
    /// Rides <paramref name="cannon"/>: a short approach to its jump point, the jump into the barrel, the turn of
    /// the barrel, then a shot along the shot position's forward with the cannon's force, landing in sitting physics.
    /// </summary>
    public void EnterCannon(CannonTrigger cannon)
    {
        ArgumentNullException.ThrowIfNull(cannon);
        if (inCannon)
            return;
        SetIsSitting(false, true);
        this.cannon = cannon;
        inCannon = true;
        if (characterController is not null)
            characterController.Enabled = false;
        StartRoutine(CannonRide(cannon));
    }

    private IEnumerator CannonRide(CannonTrigger c)
    {
        var jump = c.jumpPoint ?? c.Transform;
        float approach = 0;
        while (approach < CannonApproach)
        {
            float f = Math.Clamp(Time.DeltaTime * 10f, 0f, 1f);
            Transform.Position = Vector3.Lerp(Transform.Position, jump.Position, f);
            if (model is not null)
                model.Transform.Rotation = MathUtil.Slerp(model.Transform.Rotation, jump.Rotation, f);
            approach += Time.DeltaTime;
            yield return null;
        }
        Transform.Position = jump.Position;
        if (model is not null)
            model.Transform.Rotation = jump.Rotation;
        var current = animator;
        if (current is not null)
            current.ApplyRootMotion = true;
        targetDistance = CannonCameraDistance;
        animatorSync?.SetTrigger(AnimationTrigger.jumpInCannon);
        SetCameraTarget(headCameraPoint);
        yield return new WaitForSeconds(CannonLoad);

        var shot = c.shotPosition ?? c.Transform;
        Transform.SetParent(shot, true);
        c.StartRotateCannon();
        yield return new WaitForSeconds(CannonAim);

        Transform.SetParent(null, true);
        if (current is not null)
        {
            current.ApplyRootMotion = false;
            current.Transform.LocalPosition = Vector3.Zero;
            current.Transform.LocalRotation = Quaternion.Identity;
        }
        animatorSync?.SetTrigger(AnimationTrigger.exitCannon);
        targetDistance = startDistance;
        Transform.SetPositionAndRotation(shot.Position, Quaternion.Identity);
        SetIsSitting(true, false);
        if (rigidbody is not null)
        {
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AddForce(shot.Forward * c.force, Scalo.Engine.Physics.ForceMode.Impulse);
        }
        SetCameraTarget(mainCameraPoint);
        inCannon = false;
    }

    private void SetCameraTarget(Transform? target)
    {
        if (connectedCamera is null)
            return;
        var t = target ?? Transform;
        connectedCamera.LookAt = t;
        connectedCamera.Follow = t;
    }
}
