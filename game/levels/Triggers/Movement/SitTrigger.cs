using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Player.Props;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Triggers.Movement;

/// <summary>
/// A seat on a swinging body: the local player entering it sits down unless the seat cools down (1 s after any
/// entry or exit). The seated player swings it by torque; leaving throws the player off with the seat's velocity.
/// Where the swing's body lives only on the server, the torque travels there as a command of the swing and the
/// velocity is taken from the synchronized motion of the swing.
/// </summary>
[LevelKind]
public sealed class SitTrigger : Component, ITriggerListener
{
    /// <summary>Seconds the seat refuses a new sitter.</summary>
    public const float CooldownSeconds = 1f;

    /// <summary>Where the player sits.</summary>
    public Transform? SitPosition;

    /// <summary>The seat's physics body (gone on a pure client of a served swing).</summary>
    public Rigidbody? sitRigidbody;

    /// <summary>The seat refuses a new sitter.</summary>
    public bool isCooldown;

    private float cooldownLeft;
    private Transform? body;
    private Vector3 lastBodyPosition, trackedVelocity;
    private KacheliSync? swing;

    /// <summary>The swing whose server body this seat is part of, if any.</summary>
    public KacheliSync? Swing => swing;

    /// <inheritdoc />
    protected override void Awake()
    {
        swing = GetComponentInParent<KacheliSync>();
        // A seat placed by a level file hangs on its swing's body, made when the swing wakes.
        sitRigidbody ??= swing?.rb ?? GetComponentInParent<Rigidbody>();
        body = sitRigidbody?.Transform ?? Transform;
        lastBodyPosition = body.Position;
    }

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (TriggerLookup.InChildren(other) is not { } c || !TriggerLookup.IsLocal(c) || isCooldown)
            return;
        StartCooldown();
        c.SetIsSitting(this);
    }

    /// <inheritdoc />
    public void OnTriggerExit(Collider other) => StartCooldown();

    /// <summary>Starts (or restarts) the 1-s cooldown.</summary>
    public void StartCooldown()
    {
        isCooldown = true;
        cooldownLeft = CooldownSeconds;
    }

    /// <summary>The seat body's linear velocity (taken over by a player leaving the seat).</summary>
    public Vector3 GetAngularVelocity() => HasBody ? sitRigidbody!.Velocity : trackedVelocity;

    /// <summary>Adds a torque about the seat's own x axis (sent to the server where the body lives there).</summary>
    public void AddTorque(float torque)
    {
        if (HasBody)
            sitRigidbody!.AddTorque(Transform.Right * torque);
        else if (swing is { IsClientOnly: true })
            swing.SendSeatTorque(torque);
    }

    private bool HasBody => sitRigidbody is { IsDestroyed: false };

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        if (isCooldown && (cooldownLeft -= dt) <= 0)
            isCooldown = false;
        if (body is null || body.IsDestroyed)
            return;
        var p = body.Position;
        trackedVelocity = (p - lastBodyPosition) / dt;
        lastBodyPosition = p;
    }
}
