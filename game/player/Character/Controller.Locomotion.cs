using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Mathematics.Splines;
using Scalo.Engine.Net;
using Scalo.Engine.Physics;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Sync;

using Scalo.Game.Shell.Cosmetics;

namespace Scalo.Game.Player.Character;

public partial class Controller
{
    /// <summary>Seconds a ground jump stays allowed after walking off an edge.</summary>
    public const float CoyoteTime = 0.25f;

    /// <summary>The lowest gravity step in y, per physics step, whatever the abilities do.</summary>
    public const float LowestGravityStep = -0.5f;

    private const float ProbeRadius = 0.2f;
    private const float FarProbeLength = 10f;

    /// <summary>The stick's direction: x right, y forward.</summary>
    public Vector2 inputVector;

    /// <summary>The jump button is held.</summary>
    public bool isJumping;

    /// <summary>A jump was made during the current press.</summary>
    public bool isJumpingJumped;

    /// <summary>Airborne after a jump or after the coyote time ran out.</summary>
    public bool inJump;

    /// <summary>Coyote time left after walking off an edge.</summary>
    public float kauotTimer;

    /// <summary>Not on the ground.</summary>
    public bool isFalling;

    /// <summary>The ground probe hit.</summary>
    public bool isGrounded;

    /// <summary>Climbing (the climbing code sets it).</summary>
    public bool isClimbing;

    /// <summary>What the short and the long ground probe hit.</summary>
    public GameObject? groundObject, farGroundObject;

    /// <summary>Smoothed gravity step while airborne.</summary>
    public Vector3 fallGravity;

    /// <summary>Jump impulse and its smoothed follower.</summary>
    public Vector3 jumpVector, smoothJumpVector;

    /// <summary>Smoothed stick magnitude (0..1).</summary>
    public float speed;

    /// <summary>Sprint held.</summary>
    public bool isSprint;

    /// <summary>Seconds since the last step sound.</summary>
    public float stepTimer;

    /// <summary>Where the player last stood on the ground.</summary>
    public Vector3 lastGroundedPoint;

    /// <summary>The main state last passed to the animator sync.</summary>
    public AnimationState animationState;

    /// <summary>Whether the jump button is held.</summary>
    public bool IsJumpingPressed => isJumping;

    /// <summary>Jump button down or up.</summary>
    public void InputJump(bool state)
    {
        isJumping = state;
        if (!state)
            isJumpingJumped = false;
    }

    /// <summary>Sprint held or released: the camera widens to 70 degrees while sprinting.</summary>
    public void InputSprint(bool state)
    {
        isSprint = state;
        SprintMove();
    }

    /// <summary>Re-applies the sprint's choice of field of view.</summary>
    public void SprintMove() => targetFov = isSprint ? PlayerTuning.SprintFov : startFov;

    /// <summary>The next jump counts as a ground jump.</summary>
    public void RestartJump() => inJump = false;

    /// <summary>Places the player at <paramref name="pos"/> (its feet one unit above) as its last grounded point.</summary>
    public void Teleport(Vector3 pos, bool sittingAllow)
    {
        lastGroundedPoint = pos;
        // The capsule is off while placed and back as it was: in sitting physics it stays off, or capsule and ball
        // would both stand in the world and meet every trigger twice.
        bool capsuleOn = characterController is { Enabled: true };
        if (characterController is not null)
            characterController.Enabled = false;
        Transform.Position = pos + Vector3.UnitY;
        // Other copies jump there too instead of sliding across everything in between.
        if (GetComponent<NetworkTransform>() is { HasAuthority: true } synced)
            synced.Teleport(Transform.Position);
        if (characterController is not null)
            characterController.Enabled = capsuleOn;
    }

    /// <summary>One jump attempt (the HUD's tap button passes true).</summary>
    public void Jump(bool jumpedOnce)
    {
        if (inCannon)
            return;
        if (isSitting)
        {
            // Off a seat this throws the player into free sitting; a second jump stands it up.
            SetIsSitting(false, true);
            return;
        }
        if (jumpedOnce)
            isJumpingJumped = false;
        AbilityBase? extra = null;
        foreach (var t in currentAbbilityes)
        {
            if (t.ability.JumpAccess() && t.ability.Activated)
            {
                extra = t.ability;
                break;
            }
        }
        if (inJump && !isClimbing && !onRail && (extra is null || isJumpingJumped))
            return;
        EndRail();
        foreach (var t in currentAbbilityes)
            t.ability.OnJumped();
        isJumpingJumped = true;
        Scalo.Engine.Audio.DeviceVibration.For(Host).Vibrate(10);
        kauotTimer = 0;
        if (isClimbing)
        {
            isClimbing = false;
        }
        else
        {
            float g = MathF.Abs(GetGravity().Y);
            smoothJumpVector = new Vector3(0, g, 0);
            g = MathF.Abs(GetGravity().Y);
            jumpVector = new Vector3(0, jumpK + 2 * g, 0);
        }
        inJump = true;
        animatorSync?.SetTrigger(AnimationTrigger.jump);
        jumpSource?.Play();
    }

    /// <summary>
    /// This step's gravity: a small push down on the ground, the smoothed fall otherwise, times every activated
    /// ability's factor, never below <see cref="LowestGravityStep"/> in y.
    /// </summary>
    public Vector3 GetGravity()
    {
        var g = isGrounded ? new Vector3(0, -1, 0) * Time.FixedDeltaTime : fallGravity;
        foreach (var t in currentAbbilityes)
            if (t.ability.Activated)
                g *= t.ability.OnControllerGravity(this);
        if (g.Y < LowestGravityStep)
            g.Y = LowestGravityStep;
        return g;
    }

    /// <summary>This step's jump lift: rises over a few steps towards the impulse, which fades fast.</summary>
    public Vector3 GetJumpGravity()
    {
        smoothJumpVector += (jumpVector - smoothJumpVector) * 0.05f;
        jumpVector += (Vector3.Zero - jumpVector) * 0.8f;
        return smoothJumpVector;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsInstance)
        {
            if (model is not null)
            {
                var target = MathUtil.FromEulerDegrees(RotationSync.Value);
                model.Transform.Rotation = Quaternion.Slerp(model.Transform.Rotation, target, Math.Min(1f, Time.DeltaTime * 10f));
            }
            if (IsServerOnly)
                ServerGroundPush();
            return;
        }
        if (BlockInput || !Initialized)
            return;
        if (isDead)
        {
            DeathTimerStep();
            return;
        }
        if (inCannon)
            return;
        GroundProbe();
        if (isJumping)
            Jump(false);
        if (kauotTimer > 0)
            kauotTimer -= Time.DeltaTime;
        else if (isFalling)
            inJump = true;
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (!IsInstance || !Initialized || BlockInput)
            return;
        CameraStep();
        if (isDead || inCannon)
            return;
        inputVector = joystick?.Direction ?? Vector2.Zero;
        float dt = Time.FixedDeltaTime;
        var twiceGravity = 2 * Host.Physics.Gravity * dt;
        fallGravity += (twiceGravity - fallGravity) * 0.05f;
        if (!isGrounded && !isFalling)
        {
            fallGravity = Vector3.Zero;
            isFalling = true;
            lastGroundedPoint = Transform.Position;
            kauotTimer = CoyoteTime;
        }
        if (isGrounded && isFalling)
        {
            isFalling = false;
            fallGravity = twiceGravity;
            foreach (var t in currentAbbilityes)
                t.ability.OnGrounded();
            inJump = false;
            isJumpingJumped = false;
            isClimbing = false;
            jumpVector = Vector3.Zero;
            smoothJumpVector = Vector3.Zero;
            groudSource?.Play();
        }
        if (isSitting)
            SittingStep();
        else if (onRail)
            RailStep(dt);
        else
            LocomotionStep(dt);
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (!IsInstance || !Initialized || isDead || inCannon)
            return;
        var dir = CameraRelative(inputVector);
        if (model is not null && !isClimbing && !isSitting && !onRail && dir.Length() > 0.1f)
        {
            var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
            model.Transform.Rotation = Quaternion.Slerp(model.Transform.Rotation, target, Math.Min(1f, Time.DeltaTime * 10f));
            var e = model.Transform.EulerAngles;
            RotationSync.Value = new Vector3(Wrap360(e.X), Wrap360(e.Y), Wrap360(e.Z));
        }
        FallCheck();
    }

    private bool IsInstance => Mine.Instance == this;

    private void LocomotionStep(float dt)
    {
        var dir = CameraRelative(inputVector);
        float len = dir.Length();
        Vector3 move;
        if (!isClimbing)
        {
            speed += (len - speed) * 0.35f;
            var gait = len > 0.05f ? (isSprint ? AnimationState.sprint : AnimationState.run) : AnimationState.idle;
            animationState = isFalling ? AnimationState.fall : gait;
            float e = 1f;
            foreach (var t in currentAbbilityes)
                if (t.ability.Activated)
                    e *= t.ability.SpeedMultiplier();
            float f = isSprint ? sprintK : 1f;
            move = speedK * e * speed * f * dir + GetGravity() + GetJumpGravity();
        }
        else
        {
            move = new Vector3(0, speedK * inputVector.Y, 0);
            animationState = inputVector.Y > 0 ? AnimationState.climbUp : inputVector.Y < 0 ? AnimationState.climbDown : AnimationState.climbStop;
        }
        characterController?.Move(move);
        if (len > 0.1f && watchAdSync is not null && watchAdSync.isWatchAd.Value)
            watchAdSync.SetIsWatchAd(false);
        bool board = hoverboardSync?.hoverboardEnabled.Value ?? false;
        bool sounds = !board && (skinManager ??= GetComponent<SkinManager>())?.GetCurrentModel() is not { StepSoundsEnabled: false };
        if (len > 0.1f && !isFalling && sounds && !isClimbing)
        {
            stepTimer += dt;
            if (stepTimer > (isSprint ? 0.31f : 0.3875f))
            {
                stepTimer = 0;
                PlayStep(stepClips);
            }
        }
        else if (isClimbing && MathF.Abs(inputVector.Y) > 0.1f && sounds)
        {
            stepTimer += dt;
            if (stepTimer > 0.25f)
            {
                stepTimer = 0;
                PlayStep(climbClips);
            }
        }
        bool left = false;
        foreach (var t in currentAbbilityes)
            if (t.ability.leftItemHoldID != -1 && t.ability.Activated)
                left = true;
        if (animatorSync is not null)
        {
            animatorSync.SetLeftHand(left);
            animatorSync.SetMainState(animationState);
        }
    }

    private SkinManager? skinManager;

    private void PlayStep(Scalo.Engine.Audio.AudioClip[] clips)
    {
        if (stepSource is null || clips.Length == 0)
            return;
        stepSource.Clip = clips[Random.Shared.Next(clips.Length)];
        stepSource.Play();
    }

    /// <summary>The stick's direction turned by the camera's heading (unit length whenever the stick is off centre).</summary>
    private Vector3 CameraRelative(Vector2 stick)
    {
        if (connectedCamera is null)
            return Vector3.Zero;
        var (camPos, _) = connectedCamera.Pose();
        var look = (connectedCamera.LookAt ?? connectedCamera.Follow)?.Position ?? Transform.Position;
        var f = look - camPos;
        f.Y = 0;
        if (f.Length() < 0.00001f)
            return Vector3.Zero;
        f = Vector3.Normalize(f);
        var right = Vector3.Cross(Vector3.UnitY, f);
        var dir = right * stick.X + f * stick.Y;
        return dir.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(dir);
    }

    private void GroundProbe()
    {
        if (isClimbing)
        {
            isGrounded = false;
            return;
        }
        var origin = Transform.Position + new Vector3(0, 2, 0);
        var physics = Host.Physics;
        if (physics.SphereCast(origin, ProbeRadius, -Vector3.UnitY, out var hit, rayLength, groundMask))
        {
            groundObject = hit.Collider.GameObject;
            if (!onRail && CanGrabRail && groundObject.CompareTag(RailTag) && groundObject.GetComponentInParent<SplineContainer>() is { } rail)
                StartRail(rail);
            if (hit.Rigidbody is { IsKinematic: false } body)
            {
                body.AddForceAtPosition(-Vector3.UnitY, hit.Point);
                characterController?.Move(-Vector3.UnitY * Time.DeltaTime);
            }
            isGrounded = true;
        }
        else
        {
            groundObject = null;
            isGrounded = false;
        }
        if (physics.SphereCast(origin, ProbeRadius, -Vector3.UnitY, out var far, FarProbeLength, groundMask))
            farGroundObject = far.Collider.GameObject;
    }

    private void ServerGroundPush()
    {
        var origin = Transform.Position + new Vector3(0, 2, 0);
        if (Host.Physics.SphereCast(origin, ProbeRadius, -Vector3.UnitY, out var hit, rayLength, groundMask)
            && hit.Rigidbody is { IsKinematic: false } body)
            body.AddForceAtPosition(-Vector3.UnitY * Time.DeltaTime * 300f, hit.Point);
    }

    private static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }
}
