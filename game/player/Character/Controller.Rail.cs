using System.Numerics;
using Scalo.Engine.Audio;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Mathematics.Splines;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Character;

public partial class Controller
{
    /// <summary>The tag of ground the player grinds along.</summary>
    public const string RailTag = "surface/rail";

    /// <summary>The slowest and the fastest ride, in units per physics step.</summary>
    public const float MinRailSpeed = 0.05f, MaxRailSpeed = 0.5f;

    /// <summary>Sparks while grinding.</summary>
    public ParticleSystem? railParticle;

    /// <summary>The grind loop.</summary>
    public AudioSource? railSource;

    /// <summary>Seconds after a ride ends during which the ground probe starts no new one.</summary>
    public const float RailRegrabDelay = 0.3f;

    /// <summary>Grinding along a rail.</summary>
    public bool onRail;

    // Real time until the probe may start a ride again: a jump off a rail would otherwise land on it at once.
    private double railRegrabAt;

    /// <summary>The rail's spline.</summary>
    public SplineContainer? currentRail;

    /// <summary>Displacement along the rail per physics step.</summary>
    public float railSpeed;

    /// <summary>The ride runs against the spline's direction.</summary>
    public bool railBackwards;

    /// <summary>
    /// Starts grinding along <paramref name="rail"/> at the capsule's speed, in the direction the player moves;
    /// refused while on a rail or sitting.
    /// </summary>
    public void StartRail(SplineContainer rail)
    {
        ArgumentNullException.ThrowIfNull(rail);
        if (onRail || isSitting)
            return;
        animationState = AnimationState.onRail;
        animatorSync?.SetMainState(AnimationState.onRail);
        onRail = true;
        currentRail = rail;
        railSpeed = characterController?.Speed ?? 0f;
        Evaluate(out var point, out var forward, out _, out _, 0f);
        var n = MathUtil.NormalizeSafe(characterController?.Velocity ?? Vector3.Zero);
        railBackwards = n.X * forward.X + n.Z * forward.Z < 0;
        railParticle?.Play();
        railSource?.Play();
        Teleport(point, false);
    }

    /// <summary>Ends a rail ride (sparks and grind loop stop).</summary>
    public void EndRail()
    {
        if (onRail)
        {
            railParticle?.Stop();
            railSource?.Stop();
            railRegrabAt = Time.Time + RailRegrabDelay;
        }
        onRail = false;
    }

    /// <summary>Whether the ground probe may start a ride now (not within a moment of the last one's end).</summary>
    public bool CanGrabRail => Time.Time >= railRegrabAt;

    /// <summary>
    /// The rail sample nearest the player: the point, the unit tangent there (or at t + <paramref name="direction"/>
    /// when the tangent there is zero), the unit up vector and the spline parameter.
    /// </summary>
    public virtual void Evaluate(out Vector3 point, out Vector3 forward, out Vector3 upward, out float t, float direction)
    {
        if (currentRail is null)
        {
            point = Transform.Position;
            forward = upward = Vector3.Zero;
            t = 0;
            return;
        }
        currentRail.GetNearestPoint(Transform.Position, out point, out t);
        forward = MathUtil.NormalizeSafe(currentRail.EvaluateTangent(t));
        if (forward == Vector3.Zero)
            forward = MathUtil.NormalizeSafe(currentRail.EvaluateTangent(t + direction));
        upward = MathUtil.NormalizeSafe(currentRail.EvaluateUpVector(t));
    }

    // Instead of locomotion while on a rail: downhill speeds the ride up, uphill slows it, both fade out towards
    // the top speed; the player rides 0.2 above the rail.
    private void RailStep(float dt)
    {
        Evaluate(out var point, out var forward, out _, out _, railBackwards ? -0.01f : 0.01f);
        var d = railBackwards ? -forward : forward;
        float slope = d.Y;
        railSpeed -= (1 - 2 * railSpeed) * slope * (slope > 0 ? 0.8f : 1f);
        railSpeed = Math.Clamp(railSpeed, MinRailSpeed, MaxRailSpeed);
        Teleport(point - new Vector3(0, 0.8f, 0) + d * railSpeed, false);
        if (model is not null && (d.X != 0 || d.Z != 0))
        {
            var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
            model.Transform.Rotation = MathUtil.Slerp(model.Transform.Rotation, target, dt * 10f);
            PublishFacing();
        }
    }
}
