using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Scalo.Engine.Physics;

/// <summary>
/// A rigid body simulated by the physics world. Its shape is every enabled solid collider on its object and on
/// children that have no body of their own (never a character controller); switching one on or off rebuilds it.
/// A dynamic body writes its pose to its transform after each step; a kinematic one follows its transform.
/// Forces queue until the next step; impulses and velocity changes apply at once. Main thread only.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool continuous;
    private float drag;
    private float angularDrag = 0.05f;
    private Vector3 queuedForce, queuedAcceleration, queuedTorque, queuedAngularAcceleration;
    private JBody? jb;
    // The simulated body kept, emptied and still, while this one is switched off: a ragdoll piece comes and goes
    // with every death, and a new body and shapes each time were about 1.2 KB a piece.
    internal JBody? SpareBody;
    // Taken back from the spare: the library applies the switch-off's sleep at the start of a later step, and a body
    // switched on again in between would be put to sleep by it after its wake-up; it is woken once more after that step.
    private bool wakeAfterStep;

    internal readonly List<Collider> Parts = new();
    internal bool ShapeDirty;
    internal ListenerScan Listeners;                // whether the object has trigger listeners
    internal long SeenVersion = -1;
    private bool writingPose;
    private bool firstStep;
    private bool kinematicMoved;

    internal JBody? Simulated => jb;

    internal bool InWorld => jb is not null;

    /// <summary>Mass in kilograms (1 by default); must be above 0.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Rigidbody.Mass must be a finite number above 0.");
            mass = value;
            if (jb is not null)
                ApplyMass();
        }
    }

    /// <summary>A kinematic body is moved by its transform (or <see cref="MovePosition"/>) and pushes dynamic ones.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            if (jb is null)
                return;
            jb.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                jb.Velocity = default;
                jb.AngularVelocity = default;
            }
            else
            {
                ApplyMass();
            }
            jb.SetActivationState(true);
        }
    }

    /// <summary>Whether gravity pulls the body (true by default).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (jb is not null)
            {
                jb.AffectedByGravity = value;
                jb.SetActivationState(true);
            }
        }
    }

    /// <summary>Linear drag per second (0 by default): each step keeps 1 − drag × step of the velocity.</summary>
    public float Drag
    {
        get => drag;
        set => drag = PhysicsWorld.RequireNonNegative(value, "Rigidbody.Drag");
    }

    /// <summary>Angular drag per second (0.05 by default).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = PhysicsWorld.RequireNonNegative(value, "Rigidbody.AngularDrag");
    }

    /// <summary>Sweep the body between steps so a fast one (a cannon shot) cannot pass through thin colliders.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set => continuous = value;
    }

    /// <summary>Velocity in m/s.</summary>
    public Vector3 Velocity
    {
        get => jb?.Velocity.ToNumerics() ?? Vector3.Zero;
        set
        {
            PhysicsWorld.RequireFinite(value, "Rigidbody.Velocity");
            var b = Require("Velocity");
            if (b is null || isKinematic)
                return;
            b.Velocity = value.ToJ();
            b.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second, about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => jb?.AngularVelocity.ToNumerics() ?? Vector3.Zero;
        set
        {
            PhysicsWorld.RequireFinite(value, "Rigidbody.AngularVelocity");
            var b = Require("AngularVelocity");
            if (b is null || isKinematic)
                return;
            b.AngularVelocity = value.ToJ();
            b.SetActivationState(true);
        }
    }

    /// <summary>World position of the body (its object's position).</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>World rotation of the body.</summary>
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Whether the body sleeps (rests and costs nothing until something wakes it).</summary>
    public bool IsSleeping => jb is not null && !jb.IsActive;

    // The world bounds of the parts, or false without parts.
    internal bool PartBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < Parts.Count; i++)
        {
            min = Vector3.Min(min, Parts[i].Shape.Min);
            max = Vector3.Max(max, Parts[i].Shape.Max);
        }
        return Parts.Count > 0;
    }

    /// <summary>Wakes the body.</summary>
    public void WakeUp() => Require("WakeUp")?.SetActivationState(true);

    /// <summary>Puts the body to sleep until something touches or pushes it.</summary>
    public void Sleep() => Require("Sleep")?.SetActivationState(false);

    /// <summary>Adds a force (or acceleration, impulse, velocity change) through the centre of the body.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsWorld.RequireFinite(force, "Rigidbody.AddForce");
        var b = Require("AddForce");
        if (b is null || isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force: queuedForce += force; break;
            case ForceMode.Acceleration: queuedAcceleration += force; break;
            case ForceMode.Impulse: b.Velocity = (b.Velocity.ToNumerics() + force / mass).ToJ(); break;
            default: b.Velocity = (b.Velocity.ToNumerics() + force).ToJ(); break;
        }
        b.SetActivationState(true);
    }

    /// <summary>Adds a force at a world point: the force through the centre plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        PhysicsWorld.RequireFinite(force, "Rigidbody.AddForceAtPosition");
        PhysicsWorld.RequireFinite(position, "Rigidbody.AddForceAtPosition");
        if (Require("AddForceAtPosition") is null || isKinematic)
            return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Transform.Position, force), mode);
    }

    /// <summary>Adds a torque (N·m; or angular acceleration, angular impulse, angular velocity change) about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        PhysicsWorld.RequireFinite(torque, "Rigidbody.AddTorque");
        var b = Require("AddTorque");
        if (b is null || isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force: queuedTorque += torque; break;
            case ForceMode.Acceleration: queuedAngularAcceleration += torque; break;
            case ForceMode.Impulse: b.AngularVelocity = (b.AngularVelocity.ToNumerics() + InverseInertiaTimes(b, torque)).ToJ(); break;
            default: b.AngularVelocity = (b.AngularVelocity.ToNumerics() + torque).ToJ(); break;
        }
        b.SetActivationState(true);
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next step (it pushes what it meets).</summary>
    public void MovePosition(Vector3 position)
    {
        PhysicsWorld.RequireFinite(position, "Rigidbody.MovePosition");
        Require("MovePosition");
        Transform.Position = position;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W))
            throw new ArgumentException($"Rigidbody.MoveRotation: the rotation must be finite, got {rotation}.");
        Require("MoveRotation");
        Transform.Rotation = rotation;
    }

    // A destroyed body is an error by name; one on an inactive object is quietly not in the world.
    private JBody? Require(string call)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Rigidbody.{call}: the body on '{Name}' is destroyed.");
        return jb;
    }

    private static Vector3 InverseInertiaTimes(JBody b, Vector3 v)
    {
        var m = b.Data.InverseInertiaWorld;
        return new Vector3(
            m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
            m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
            m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
    }

    /// <inheritdoc />
    protected override void OnEnable() => Host.Physics.AddBody(this);

    /// <inheritdoc />
    protected override void OnDisable() => Host.Physics.RemoveBody(this);

    /// <inheritdoc />
    protected override void OnDestroy() => Host.Physics.DropSpareBody(this);

    internal void Attach(JBody body, bool reused)
    {
        jb = body;
        wakeAfterStep = reused;
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = useGravity;
        firstStep = true;
        body.Damping = (0f, 0f);
        body.Friction = 0.6f;
        var t = Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
    }

    internal void Detach()
    {
        jb = null;
        queuedForce = queuedAcceleration = queuedTorque = queuedAngularAcceleration = default;
    }

    private void ApplyMass()
    {
        if (jb is null || isKinematic)
            return;
        // With no shapes the library takes a unit inertia scaled by the mass.
        jb.SetMassInertia(mass);
    }

    /// <summary>Rebuilds the compound shape from the colliders that belong to this body now.</summary>
    internal void RebuildShape()
    {
        var b = jb!;
        ShapeDirty = false;
        PhysicsWorld.RemoveShapes(b);
        Parts.Clear();
        Host.Physics.CollectParts(this, Parts);
        var t = Transform;
        var position = t.Position;
        var inverse = Quaternion.Conjugate(t.Rotation);
        for (int i = 0; i < Parts.Count; i++)
        {
            var c = Parts[i];
            c.RefreshShape();
            c.BodyOffset = Vector3.Transform(c.Shape.Center - position, inverse);
            c.BodyRotation = Quaternion.Normalize(inverse * c.Shape.Rotation);
            // The part's shape from the last build or from before its body was switched off, when it is free (taken
            // off above) and still fits; else a new one.
            var kept = c.BodyShape is { RigidBody: null } last ? last : c.SpareBodyShape;
            c.SpareBodyShape = null;
            c.BodyShape = kept is { RigidBody: null } && kept.Places(c.Shape, c.BodyOffset, c.BodyRotation)
                ? kept
                : new ColliderShape(c, c.Shape, c.BodyOffset, c.BodyRotation);
            b.AddShape(c.BodyShape, MassInertiaUpdateMode.Preserve);
        }
        ApplyMass();
        b.SetActivationState(true);
    }

    // Whether a part's shape still sits where the compound shape has it (a child collider moved by hand does not).
    internal bool PlacesShape(Collider c)
    {
        if (writingPose)
            return true;
        var t = Transform;
        var inverse = Quaternion.Conjugate(t.Rotation);
        var offset = Vector3.Transform(c.Shape.Center - t.Position, inverse);
        var rotation = inverse * c.Shape.Rotation;
        return Vector3.DistanceSquared(offset, c.BodyOffset) < 1e-8f && MathF.Abs(Quaternion.Dot(rotation, c.BodyRotation)) > 1 - 1e-6f;
    }

    // The transform was set by hand: a kinematic body follows it in the next step; a dynamic one is placed there.
    internal void TransformMoved()
    {
        if (jb is null)
            return;
        if (isKinematic)
        {
            kinematicMoved = true;
            return;
        }
        var t = Transform;
        jb.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        jb.SetActivationState(true);
    }

    internal void BeforeStep(float dt)
    {
        var b = jb!;
        if (ShapeDirty)
            RebuildShape();
        if (isKinematic)
        {
            var t = Transform;
            PhysicsWorld.FollowPose(b, t.Position, t.Rotation, dt);
            if (kinematicMoved)
            {
                kinematicMoved = false;
                for (int i = 0; i < Parts.Count; i++)
                    Host.Physics.AddMover(Parts[i]);
            }
            return;
        }
        if (queuedForce != Vector3.Zero || queuedAcceleration != Vector3.Zero)
        {
            b.Velocity = (b.Velocity.ToNumerics() + (queuedForce / mass + queuedAcceleration) * dt).ToJ();
            queuedForce = queuedAcceleration = Vector3.Zero;
        }
        if (queuedTorque != Vector3.Zero || queuedAngularAcceleration != Vector3.Zero)
        {
            b.AngularVelocity = (b.AngularVelocity.ToNumerics() + (InverseInertiaTimes(b, queuedTorque) + queuedAngularAcceleration) * dt).ToJ();
            queuedTorque = queuedAngularAcceleration = Vector3.Zero;
        }
        if (firstStep)
        {
            // The library leaves gravity out of a new body's first step; add that step's share here. Velocities are
            // set only when something changes them: setting one keeps the body from falling asleep.
            firstStep = false;
            if (useGravity)
                b.Velocity = (b.Velocity.ToNumerics() + Host.Physics.Gravity * dt).ToJ();
        }
        var damping = (MathF.Min(1, drag * dt), MathF.Min(1, angularDrag * dt));
        if (b.Damping != damping)
            b.Damping = damping;
        if (continuous)
            LimitApproach(b, dt);
    }

    // A fast body sweeps its parts along this step's motion; if one would pass into a collider, the velocity towards
    // that collider is cut so the body arrives touching it, and the contacts of the next step stop or bounce it.
    private void LimitApproach(JBody b, float dt)
    {
        var v = b.Velocity.ToNumerics();
        var motion = v * dt;
        if (motion.LengthSquared() < 1e-8f)
            return;
        var world = Host.Physics;
        for (int i = 0; i < Parts.Count; i++)
        {
            var c = Parts[i];
            if (!world.SweepShape(c.Shape, c, this, motion, out float fraction, out var normal, out _) || fraction >= 1f)
                continue;
            float towards = -Vector3.Dot(v, normal);
            if (towards <= 0)
                continue;
            float allowed = fraction * towards;
            v += normal * (towards - allowed);
            motion = v * dt;
            b.Velocity = v.ToJ();
        }
    }

    internal void AfterStep()
    {
        var b = jb!;
        if (wakeAfterStep)
        {
            wakeAfterStep = false;
            if (!b.IsActive)
                b.SetActivationState(true);
        }
        if (isKinematic || !b.IsActive)
            return;
        var t = Transform;
        writingPose = true;
        t.SetPositionAndRotation(b.Position.ToNumerics(), b.Orientation.ToNumerics());
        writingPose = false;
        SeenVersion = t.ChainPoseVersion;
        for (int i = 0; i < Parts.Count; i++)
        {
            var c = Parts[i];
            c.RefreshShape();
            c.SeenVersion = c.Transform.ChainPoseVersion;
        }
        Host.Physics.ShapesMoved();
    }
}
