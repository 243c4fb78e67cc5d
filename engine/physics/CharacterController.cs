using System.Numerics;

namespace Scalo.Engine.Physics;

/// <summary>
/// A kinematic capsule, always upright, moved only by <see cref="Move"/>: it sweeps against every solid collider
/// the layer matrix lets it meet and slides along what it hits, climbs steps up to <see cref="StepOffset"/> and
/// slopes up to <see cref="SlopeLimit"/>, and stops at walls and steeper slopes. Dynamic bodies collide with it;
/// it does not push them by moving. Triggers see it as a solid collider. Main thread only.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 4;
    private const float MinMove = 1e-5f;
    private float radius = 0.5f;
    private float height = 2f;
    private float slopeLimit = 45f;
    private float stepOffset = 0.3f;
    private float skinWidth = 0.01f;

    /// <summary>Radius of the capsule (0.5 by default).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = NonNegative(value, "CharacterController.Radius");
            Changed();
        }
    }

    /// <summary>Height end to end, caps included (2 by default).</summary>
    public float Height
    {
        get => height;
        set
        {
            height = NonNegative(value, "CharacterController.Height");
            Changed();
        }
    }

    /// <summary>The steepest slope, in degrees, that the controller walks up (45 by default).</summary>
    public float SlopeLimit
    {
        get => slopeLimit;
        set
        {
            if (!float.IsFinite(value) || value < 0 || value > 90)
                throw new ArgumentOutOfRangeException(nameof(value), value, "CharacterController.SlopeLimit is an angle from 0 to 90 degrees.");
            slopeLimit = value;
        }
    }

    /// <summary>The highest step, in units, that the controller climbs while moving on the ground (0.3 by default).</summary>
    public float StepOffset
    {
        get => stepOffset;
        set => stepOffset = NonNegative(value, "CharacterController.StepOffset");
    }

    /// <summary>The gap the controller keeps from what it touches (0.01 by default).</summary>
    public float SkinWidth
    {
        get => skinWidth;
        set => skinWidth = NonNegative(value, "CharacterController.SkinWidth");
    }

    /// <summary>Whether the last <see cref="Move"/> ended standing on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Where the last <see cref="Move"/> touched something.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>
    /// The last move's actual displacement divided by the time it came in: the physics step when moved in a
    /// physics-step callback, else the frame's time; zero while time stands still.
    /// </summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The speed of <see cref="Velocity"/>.</summary>
    public float Speed => Velocity.Length();

    /// <summary>
    /// Moves by <paramref name="displacement"/> (units, not a velocity), sliding along what it meets; returns where
    /// it touched. A disabled controller does not move and returns <see cref="CollisionFlags.None"/>.
    /// </summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        PhysicsWorld.RequireFinite(displacement, "CharacterController.Move");
        if (IsDestroyed)
            throw new InvalidOperationException($"CharacterController.Move: the controller on '{Name}' is destroyed.");
        if (!InWorld)
            return CollisionFlags.None;
        var world = Host.Physics;
        world.SyncTransforms();
        var t = Transform;
        var start = Shape.Center;
        float r = Shape.Radius, h = Shape.HalfSegment;
        float walkable = MathF.Cos(slopeLimit * (MathF.PI / 180f));

        // Something moved into us since the last move (a platform): step out of it first.
        var pos = start + world.Depenetrate(this, start, h, r, skinWidth);
        var flags = CollisionFlags.None;

        var horizontal = new Vector3(displacement.X, 0, displacement.Z);
        bool stepping = stepOffset > 0 && IsGrounded && horizontal.LengthSquared() > MinMove * MinMove;
        var result = Passes(world, pos, displacement, horizontal, stepping, walkable, r, h, ref flags, out bool landedWell);
        if (stepping && !landedWell)
        {
            // The step-up led onto nothing walkable (a steep slope, the side of a block): move as if no step were allowed.
            flags = CollisionFlags.None;
            result = Passes(world, pos, displacement, horizontal, false, walkable, r, h, ref flags, out _);
        }

        var moved = result - start;
        t.Position += moved;
        SyncAfterMove();
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        var time = Host.Time;
        float dt = time.InPhysicsStep ? time.FixedDeltaTime : time.DeltaTime;
        Velocity = dt > 0 ? moved / dt : Vector3.Zero;
        return flags;
    }

    // Up (the step lift and any rise asked for), across with slides, then down (the fall asked for and the lift).
    private Vector3 Passes(PhysicsWorld world, Vector3 pos, Vector3 displacement, Vector3 horizontal, bool stepping, float walkable, float r, float h, ref CollisionFlags flags, out bool landedWell)
    {
        float rise = MathF.Max(displacement.Y, 0);
        float lift = stepping ? stepOffset : 0;
        float liftedBy = 0;
        if (rise + lift > 0)
        {
            var before = pos;
            pos = Slide(world, pos, new Vector3(0, rise + lift, 0), Pass.Up, walkable, r, h, ref flags);
            liftedBy = MathF.Max(0, pos.Y - before.Y - rise);
        }
        pos = Slide(world, pos, horizontal, Pass.Side, walkable, r, h, ref flags);
        float fall = MathF.Min(displacement.Y, 0) - liftedBy;
        landedWell = true;
        if (fall < 0)
        {
            var down = CollisionFlags.None;
            pos = Slide(world, pos, new Vector3(0, fall, 0), Pass.Down, walkable, r, h, ref down);
            flags |= down;
            landedWell = (down & CollisionFlags.Below) != 0 || liftedBy <= 0;
        }
        return pos;
    }

    private enum Pass { Up, Side, Down }

    private Vector3 Slide(PhysicsWorld world, Vector3 pos, Vector3 delta, Pass pass, float walkable, float r, float h, ref CollisionFlags flags)
    {
        var first = Vector3.Zero;
        bool hadFirst = false;
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = delta.Length();
            if (len < MinMove)
                break;
            if (!world.SweepCapsule(this, pos, h, r, delta, out float fraction, out var normal, out _))
            {
                pos += delta;
                break;
            }
            var dir = delta / len;
            float travel = MathF.Max(0, fraction * len - skinWidth / MathF.Max(0.05f, -Vector3.Dot(dir, normal)));
            travel = MathF.Min(travel, len);
            pos += dir * travel;
            var remaining = delta - dir * travel;

            bool ground = normal.Y >= walkable - 1e-4f;
            if (ground && pass != Pass.Up)
                flags |= CollisionFlags.Below;
            else if (normal.Y < -0.1f && pass != Pass.Down)
                flags |= CollisionFlags.Above;
            else
                flags |= CollisionFlags.Sides;

            var plane = normal;
            if (pass == Pass.Side && !ground)
            {
                // Walls and steep slopes block like vertical walls: the controller never climbs them sideways.
                plane = new Vector3(normal.X, 0, normal.Z);
                if (plane.LengthSquared() < 1e-8f)
                    break;
                plane = Vector3.Normalize(plane);
            }
            if (pass == Pass.Down && ground)
                break; // landed
            if (pass == Pass.Up)
                break; // a ceiling stops the rise

            remaining -= Vector3.Dot(remaining, plane) * plane;
            if (hadFirst && Vector3.Dot(remaining, first) < 0)
            {
                // In a crease of two planes: move only along their line, or stop when that leads into one of them.
                var crease = Vector3.Cross(first, plane);
                if (crease.LengthSquared() < 1e-8f)
                    break;
                crease = Vector3.Normalize(crease);
                remaining = crease * Vector3.Dot(remaining, crease);
            }
            if (pass == Pass.Side)
                remaining.Y = MathF.Max(remaining.Y, 0) * (ground ? 1 : 0);
            first = plane;
            hadFirst = true;
            delta = remaining;
        }
        return pos;
    }

    // The capsule's world shape follows the transform we just set, without waiting for a sync.
    private void SyncAfterMove()
    {
        RefreshShape();
        SeenVersion = Transform.ChainPoseVersion;
        MovedSinceStep = true;
        Host.Physics.ShapesMoved();
    }

    private protected override void BuildShape(ref WorldShape shape, Vector3 worldCenter, Quaternion rotation, Vector3 scale)
    {
        float across = MathF.Max(scale.X, scale.Z);
        shape.Kind = ShapeKind.Capsule;
        shape.Center = worldCenter;
        shape.Rotation = Quaternion.Identity;
        shape.HalfExtents = default;
        shape.Radius = radius * across;
        shape.HalfSegment = MathF.Max(0, height * scale.Y * 0.5f - shape.Radius);
    }
}
