using System.Collections;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Animation;
using Scalo.Engine.Audio;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Levels.Enemy;

/// <summary>
/// A walking hazard with its own capsule: it patrols a loop of points (or waits at its spawn point) and, while the
/// scene has set its target, chases that target and strikes the local player within 3 units; the blow lands half a
/// second later if the player is still in range. Not networked: every device runs its own copy, which only ever
/// hunts that device's own player.
/// </summary>
[LevelKind]
public sealed class Enemy : Component
{
    /// <summary>Distance at which the enemy strikes, and at which the blow still lands.</summary>
    public const float StrikeRange = 3f;

    /// <summary>Distance at which a point counts as reached (and the enemy stops turning).</summary>
    public const float ReachDistance = 1f;

    /// <summary>Seconds from the swing to the blow, and from the blow to the end of the attack.</summary>
    public const float BlowDelay = 0.5f, Recovery = 0.5f;

    /// <summary>Distance per physics step at full walk.</summary>
    public float speed = 0.05f;

    /// <summary>The enemy's animator (float "Speed", trigger "Attack").</summary>
    public Animator? animator;

    /// <summary>The object chased, or none.</summary>
    public GameObject? targetObject;

    /// <summary>The enemy's capsule.</summary>
    public CharacterController? characterController;

    /// <summary>The blow's effect.</summary>
    public ParticleSystem? hitParticle;

    /// <summary>The blow's and the steps' sounds.</summary>
    public AudioSource? hitSound, walkSound;

    /// <summary>The patrol loop.</summary>
    public Transform[] points = Array.Empty<Transform>();

    /// <summary>Where the enemy is heading this step.</summary>
    public Vector3 target;

    /// <summary>The patrol point it heads for.</summary>
    public int currentPoint;

    /// <summary>Where it stood at start.</summary>
    public Vector3 spawpoint;

    /// <summary>This step's walk and the constant pull down, per physics step.</summary>
    public Vector3 moveDirection, gravityDirection = new(0, -1, 0);

    /// <summary>A blow is under way.</summary>
    public bool isAttacking;

    /// <summary>Chase the local player (for scene events).</summary>
    public void SetLocalPlayerTarget() => targetObject = Controller.Instance?.GameObject;

    /// <summary>Stop chasing (for scene events).</summary>
    public void SetTargetNull() => targetObject = null;

    /// <inheritdoc />
    protected override void Awake()
    {
        // An enemy placed by a level file brings only its look: its capsule is made here.
        characterController ??= GetComponent<CharacterController>()
            ?? GameObject.AddComponent(new CharacterController { Height = 1.8f, Radius = 0.4f, Center = new Vector3(0, 0.9f, 0) });
        animator ??= GetComponentInChildren<Animator>();
    }

    /// <inheritdoc />
    protected override void Start() => spawpoint = Transform.Position;

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        var position = Transform.Position;
        if (targetObject is not null && !targetObject.IsDestroyed)
        {
            target = targetObject.Transform.Position;
        }
        else if (points.Length > 0)
        {
            currentPoint = Math.Clamp(currentPoint, 0, points.Length - 1);
            target = points[currentPoint].Position;
            if (Vector3.Distance(position, target) <= ReachDistance)
                currentPoint = (currentPoint + 1) % points.Length;
        }
        else
        {
            target = spawpoint;
        }

        var d = MathUtil.NormalizeSafe(target - position);
        var flat = new Vector3(d.X, 0, d.Z);
        if (Vector3.Distance(target, position) > ReachDistance && !isAttacking)
        {
            if (flat != Vector3.Zero)
                Transform.Rotation = MathUtil.Slerp(Transform.Rotation, MathUtil.LookRotation(flat, Vector3.UnitY), 0.5f);
            if (walkSound is { IsPlaying: false })
                walkSound.Play();
        }
        else
        {
            walkSound?.Stop();
        }

        moveDirection = new Vector3(d.X * speed, 0, d.Z * speed);
        if (isAttacking)
            moveDirection = Vector3.Zero;
        else if (IsLocalTarget() && Vector3.Distance(position, target) <= StrikeRange)
            StartRoutine(Attack());

        characterController?.Move(moveDirection + gravityDirection);
        animator?.SetFloat("Speed", moveDirection.Length() * 100f * speed);
    }

    private bool IsLocalTarget() => targetObject is not null && Controller.Instance is { } c && targetObject == c.GameObject;

    private IEnumerator Attack()
    {
        isAttacking = true;
        animator?.SetTrigger("Attack");
        yield return new WaitForSeconds(BlowDelay);
        hitParticle?.Play();
        hitSound?.Play();
        if (IsLocalTarget() && Vector3.Distance(Transform.Position, targetObject!.Transform.Position) <= StrikeRange)
        {
            var local = Controller.Instance!;
            targetObject = null;
            local.Dead(Vector3.Zero);
        }
        yield return new WaitForSeconds(Recovery);
        isAttacking = false;
    }
}
