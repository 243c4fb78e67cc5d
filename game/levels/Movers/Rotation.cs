using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.Mathematics;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Timing;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Movers;

/// <summary>
/// The general level mover: it turns about the vertical axis, slides back and forth to a far point with rests at
/// both ends, or travels a closed path. Turning and sliding follow the room's server clock, so every client shows
/// the same pose without sending it: each notice of a new server time sets the target, and the pose eases towards
/// it once per physics step. A standing local player is carried and turned with the object. Nothing runs while
/// there is no local player (a dedicated room server keeps it still).
/// </summary>
[LevelKind]
public sealed class Rotation : Component
{
    /// <summary>Turning speed about the vertical axis, degrees per second (0: no turning).</summary>
    public float rotationAxis;

    /// <summary>The far point of a slide (none: no slide).</summary>
    public Transform? movePosition;

    /// <summary>The slide's phase speed (radians of the sine per second).</summary>
    public float moveSpeed = 1f;

    /// <summary>The slide runs out and back once and then stops (until switched on again).</summary>
    public bool inOneWay;

    /// <summary>Played while the slide moves.</summary>
    public AudioSource? moveSound;

    /// <summary>A closed path to travel (none: no path travel).</summary>
    public Waypoints? bezierCurve;

    /// <summary>Path fraction per second.</summary>
    public float speed = 5f;

    /// <summary>Face along the path while travelling it.</summary>
    public bool enableRotation;

    /// <summary>A standing player is found by its far ground probe.</summary>
    public bool isFarGround;

    /// <summary>Run-time state.</summary>
    public Vector3 startPosition, prevPosition, moveDirection;

    /// <summary>Yaw at start, the current yaw and the yaw the server clock gives (degrees, 0..360).</summary>
    public float startAngle, currentAngle, currentsAngleFromServer;

    /// <summary>The path speed at start.</summary>
    public float startSpeed;

    /// <summary>The path fraction.</summary>
    public float t;

    /// <summary>The slide's own clock and the clock the server gives (seconds).</summary>
    public double moveTime, serverMoveTime;

    /// <summary>A server time has been taken since the last switch-on.</summary>
    public bool syncedFirst;

    /// <summary>The local player stands on the object.</summary>
    public bool onPlatform;

    /// <summary>Hurry to the path's start and wait there (a waiting trigger sets it).</summary>
    public bool flyToStart;

    /// <summary>The last slide fraction; and the one a one-way slide had when it was switched off.</summary>
    public float debug, startT;

    private bool subscribed, everEnabled, startedOff, pathGuarded, ownSlideClock, idled;
    private double lastServer, lastServerAt;
    private Quaternion lastTurn;
    private float tiltX, tiltZ, lastYaw;
    private bool turnKnown;
    private readonly Action onServerTime;

    /// <summary>Makes the mover.</summary>
    public Rotation() => onServerTime = OnServerTime;

    /// <summary>Sets or clears the hurry to the path's start.</summary>
    public void SetFlyToStart(bool state) => flyToStart = state;

    /// <summary>Switches a stopped one-way mover on again (for scene events).</summary>
    public void EnableIfDisabled()
    {
        if (!Enabled)
            Enabled = true;
    }

    /// <summary>The object's displacement since the previous call.</summary>
    public Vector3 GetMoveDirection()
    {
        var p = Transform.Position;
        moveDirection = p - prevPosition;
        prevPosition = p;
        return moveDirection;
    }

    /// <summary>The sine of <paramref name="x"/>, replaced by ±<paramref name="flatValue"/> where its magnitude reaches <paramref name="flatThreshold"/>.</summary>
    public static float SinusoidWithFlatTops(float x, float flatThreshold, float flatValue)
    {
        float s = MathF.Sin(x);
        return MathF.Abs(s) >= flatThreshold ? MathF.Sign(s) * flatValue : s;
    }

    /// <summary>The slide fraction for slide clock <paramref name="time"/> (values at or above 1 rest at the far point).</summary>
    public static float SlideFraction(double time, float moveSpeed)
    {
        float s = SinusoidWithFlatTops((float)(time * moveSpeed - Math.PI / 2), 0.99f, 1f);
        float a = (s + 1) * 0.5f;
        return a < 0 ? 0 : Math.Min(a, 1f) * 1.2f;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        startPosition = Transform.Position;
        prevPosition = startPosition;
        startAngle = MathUtil.Repeat(Transform.EulerAngles.Y, 360f);
        currentAngle = currentsAngleFromServer = rotationAxis != 0 ? 0 : startAngle;
        startSpeed = speed;
        startedOff = !Enabled;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // Switched on again (a level detail switch, a lever): listen again and snap at the next notice, so a mover
        // that was off does not drift from the others. A re-armed one-way slide keeps its own clock and runs its
        // one more lap from where it stopped; one that starts switched off (a lift a pump switches on) runs its first
        // lap from its start, not from wherever the server clock's phase would put it.
        if (everEnabled || startedOff)
        {
            startT = debug;
            ownSlideClock = inOneWay;
        }
        everEnabled = true;
        syncedFirst = false;
        Subscribe();
    }

    /// <inheritdoc />
    protected override void OnDisable() => Unsubscribe();

    /// <inheritdoc />
    protected override void OnDestroy() => Unsubscribe();

    /// <inheritdoc />
    protected override void Start()
    {
        if (bezierCurve is null)
            return;
        if (!(bezierCurve.CalculateTotalLength() > 0) || speed == 0 || !float.IsFinite(speed))
        {
            pathGuarded = true;
            Host.Log.Warning($"Mover '{GameObject.Name}': its path has no length or its speed is 0; it stays still.");
        }
    }

    private void Subscribe()
    {
        if (subscribed)
            return;
        ServerTiming.AddTimeListener(Host, onServerTime);
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!subscribed)
            return;
        ServerTiming.RemoveTimeListener(Host, onServerTime);
        subscribed = false;
    }

    private void OnServerTime()
    {
        if (!IsActiveAndEnabled)
            return;
        lastServer = ServerTiming.GetServerFixedTime(Host);
        lastServerAt = Host.Time.FixedTime;
        Take(lastServer, !syncedFirst);
        syncedFirst = true;
    }

    // Sets the targets from a server time; a snap puts the pose there too.
    private void Take(double server, bool snap)
    {
        if (rotationAxis != 0)
        {
            currentsAngleFromServer = AngleAt(server, rotationAxis);
            if (snap)
                currentAngle = currentsAngleFromServer;
        }
        if (!ownSlideClock)
        {
            if (snap)
                moveTime = server;
            serverMoveTime = server;
        }
        if (snap && bezierCurve is not null && !pathGuarded)
            t = (float)Fraction(server * speed);
    }

    /// <summary>The yaw at server time <paramref name="time"/> for a turning speed, reduced modulo 360 in double.</summary>
    public static float AngleAt(double time, float degreesPerSecond)
    {
        double a = time * degreesPerSecond % 360.0;
        return (float)(a < 0 ? a + 360.0 : a);
    }

    private static double Fraction(double x) => x - Math.Floor(x);

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (Controller.InstanceOf(Host) is null)
        {
            idled = true;
            return;
        }
        if (idled)
        {
            // Nothing moved while there was no local player (a client whose player is not in the room yet): the
            // pose snaps to the last notice carried on by the steps since, as at a first notice.
            idled = false;
            if (syncedFirst)
                Take(lastServer + (Host.Time.FixedTime - lastServerAt), true);
        }
        float dt = Time.FixedDeltaTime;
        if (rotationAxis != 0)
        {
            // Both angles turn at the mover's speed and only the difference eases out: easing the angle alone
            // would trail the clock by about the turning speed in degrees.
            float turn = dt * rotationAxis;
            currentsAngleFromServer = MathUtil.Repeat(currentsAngleFromServer + turn, 360f);
            currentAngle = MathUtil.Repeat(currentAngle + turn, 360f);
            currentAngle = MathUtil.Repeat(currentAngle + MathUtil.DeltaAngle(currentAngle, currentsAngleFromServer) * Math.Min(dt, 1f), 360f);
            TurnTo(currentAngle);
        }
        if (movePosition is not null)
            SlideStep(dt);
        if (bezierCurve is not null && !pathGuarded)
            PathStep(dt);
    }

    private void SlideStep(float dt)
    {
        // As with turning, both clocks run and only their difference eases out.
        moveTime += dt;
        serverMoveTime += dt;
        moveTime += (serverMoveTime - moveTime) * Math.Min(dt, 1f);
        float c = SlideFraction(moveTime, moveSpeed);
        debug = c;
        if (inOneWay && c <= 0.01f && startT >= 0.01f)
        {
            Enabled = false;
            c = 0;
        }
        else if (c > 0.01f)
        {
            startT = 1;
        }
        if (moveSound is not null && !moveSound.IsPlaying && c > 0 && c < 1)
            moveSound.Play();
        Transform.Position = startPosition + (movePosition!.Position - startPosition) * Math.Clamp(c, 0f, 1f);
    }

    private void PathStep(float dt)
    {
        var path = bezierCurve!;
        var p = path.GetPointOnPath(t);
        var q = path.GetPointOnPath(t + 0.01f);
        var d = MathUtil.NormalizeSafe(q - p);
        if (d != Vector3.Zero && enableRotation)
            TurnTo(startAngle - MathF.Atan2(d.Z, d.X) * MathUtil.Rad2Deg);
        Transform.Position = p;
        if (flyToStart)
        {
            // It waits at the path's end, which is its start: past 1 the path would give its last point.
            if (t < 1)
                t = Math.Min(t + speed * 20f * dt, 1f);
        }
        else
        {
            t += speed * dt;
            if (t > 1)
                t -= 1;
        }
    }

    // Turns the object to a yaw, taking a standing local player round with it. The tilt about x and z is read
    // from the transform only when something else has turned the object since the last call: reading Euler
    // angles back from the rotation every step would cost more than the turn.
    private void TurnTo(float angle)
    {
        var rotation = Transform.Rotation;
        if (!turnKnown || rotation != lastTurn)
        {
            var e = Transform.EulerAngles;
            (tiltX, tiltZ, lastYaw, turnKnown) = (e.X * MathUtil.Deg2Rad, e.Z * MathUtil.Deg2Rad, e.Y, true);
        }
        if (Controller.InstanceOf(Host) is { } c && StandsOnThis(c) && !c.isClimbing && c.isGrounded)
        {
            speed = startSpeed;
            float delta = angle - lastYaw;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, delta * MathUtil.Deg2Rad);
            var pivot = Transform.Position;
            var offset = c.Transform.Position - pivot;
            var rotated = pivot + Vector3.Transform(offset, turn);
            c.characterController?.Move(rotated - c.Transform.Position);
            var m = c.GetModelTransform();
            var me = m.EulerAngles;
            m.Rotation = MathUtil.FromEulerDegrees(me.X, me.Y + delta, me.Z);
        }
        lastTurn = Quaternion.CreateFromYawPitchRoll(angle * MathUtil.Deg2Rad, tiltX, tiltZ);
        lastYaw = MathUtil.Repeat(angle, 360f);
        Transform.Rotation = lastTurn;
        lastTurn = Transform.Rotation;
    }

    private bool StandsOnThis(Controller c) => (isFarGround ? c.farGroundObject : c.groundObject) == GameObject;

    /// <inheritdoc />
    protected override void Update()
    {
        if (Controller.InstanceOf(Host) is not { } c || !c.GameObject.ActiveInHierarchy)
            return;
        if (StandsOnThis(c))
        {
            if (!onPlatform)
            {
                onPlatform = true;
                prevPosition = Transform.Position;
            }
            c.characterController?.Move(GetMoveDirection());
        }
        else
        {
            onPlatform = false;
        }
    }
}
