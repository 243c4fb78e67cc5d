using System.Numerics;
using Jitter2.Dynamics;

namespace Scalo.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Beyond this, a collider or controller moved by its transform in one step is placed there rather than swept
    // there with a velocity that would fling the bodies it touches.
    private const float TeleportDistance = 2f;

    /// <summary>
    /// Reads every transform that changed since the last call into the colliders and bodies at or below it, so
    /// casts and the next step see objects where their transforms put them this frame. Casts call it; it costs
    /// only what moved.
    /// </summary>
    public void SyncTransforms()
    {
        if (structureChanged)
        {
            structureChanged = false;
            moved.Clear();
            round++;
            for (int i = 0; i < bodies.Count; i++)
                Refresh(bodies[i]);
            for (int i = 0; i < colliders.Count; i++)
                Refresh(colliders[i]);
            return;
        }
        if (moved.Count == 0)
            return;
        // Transforms moved during this pass (a body placed by hand) queue for the next round.
        round++;
        for (int i = 0; i < moved.Count; i++)
            Visit(moved[i].GameObject);
        moved.Clear();
    }

    internal void TransformMoved(Transform t)
    {
        if (t.PhysicsRound == round)
            return;
        t.PhysicsRound = round;
        moved.Add(t);
    }

    private void Visit(GameObject go)
    {
        var t = go.Transform;
        var here = t.PhysicsHere;
        int own = 0;
        if (here is not null)
        {
            own = here.Count;
            for (int i = 0; i < here.Count; i++)
            {
                if (here[i] is Collider c)
                    Refresh(c);
                else
                    Refresh((Rigidbody)here[i]);
            }
        }
        if (t.PhysicsBelow == own)
            return;
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].PhysicsBelow != 0)
                Visit(children[i].GameObject);
        }
    }

    private static void Refresh(Rigidbody b)
    {
        long v = b.Transform.ChainPoseVersion;
        if (v == b.SeenVersion)
            return;
        b.SeenVersion = v;
        b.TransformMoved();
    }

    private void Refresh(Collider c)
    {
        long v = c.Transform.ChainPoseVersion;
        if (v == c.SeenVersion)
            return;
        c.SeenVersion = v;
        bool wasWide = c.Shape.Max.X - c.Shape.Min.X > SolidIndex.WideLimit;
        c.RefreshShape();
        if (c.IsSolid)
        {
            if ((c.Shape.Max.X - c.Shape.Min.X > SolidIndex.WideLimit) != wasWide)
                index.Invalidate();
            else
                index.Moved();
        }
        if (c.OwnBody is not null)
        {
            if (c.OwnShape!.IsOwnShapeOf(c.Shape))
                c.MovedSinceStep = true;
            else
            {
                // Resized by its transform's scale: the simulation's shape is made anew (it follows the pose by
                // itself, not the size), or bodies would meet the collider at the size it had when it was added.
                Detach(c);
                Attach(c);
            }
        }
        else if (c.Body is not null && c.IsSolid && !c.Body.PlacesShape(c))
            c.Body.ShapeDirty = true;
    }

    // The sorted solids, current for a query made now.
    private SolidIndex Index()
    {
        SyncTransforms();
        index.Refresh(solids);
        return index;
    }

    // Before the simulation step: kinematic bodies, moved static colliders and controllers get the velocity that
    // carries them to their transform's pose in this step; dynamic bodies get their queued forces.
    private void BodiesIn(float dt)
    {
        movers.Clear();
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].BeforeStep(dt);
        for (int i = 0; i < solids.Count; i++)
        {
            var c = solids[i];
            var jb = c.OwnBody;
            if (jb is null)
                continue;
            if (!c.MovedSinceStep)
            {
                if (jb.MotionType == MotionType.Kinematic && (jb.Velocity.LengthSquared() > 0 || jb.AngularVelocity.LengthSquared() > 0))
                {
                    jb.Velocity = default;
                    jb.AngularVelocity = default;
                }
                continue;
            }
            c.MovedSinceStep = false;
            if (jb.MotionType == MotionType.Static)
                jb.MotionType = MotionType.Kinematic;
            FollowPose(jb, c.Shape.Center, c.Shape.Rotation, dt);
            movers.Add(c);
        }
        WakeSleepersTouched();
    }

    internal void AddMover(Collider c) => movers.Add(c);

    // The simulation does not wake a sleeping body for a kinematic one that comes to touch it (a ram, a controller,
    // a platform moved by its transform): wake those whose bounds the movers reach.
    private void WakeSleepersTouched()
    {
        if (movers.Count == 0)
            return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic || !b.IsSleeping || !b.PartBounds(out var min, out var max))
                continue;
            min -= new Vector3(0.05f);
            max += new Vector3(0.05f);
            for (int k = 0; k < movers.Count; k++)
            {
                ref readonly var s = ref movers[k].Shape;
                if (s.Max.X < min.X || s.Min.X > max.X || s.Max.Y < min.Y || s.Min.Y > max.Y || s.Max.Z < min.Z || s.Min.Z > max.Z)
                    continue;
                b.WakeUp();
                break;
            }
        }
    }

    /// <summary>Sets a kinematic body's velocities so that one step of <paramref name="dt"/> takes it to the pose.</summary>
    internal static void FollowPose(Jitter2.Dynamics.RigidBody jb, Vector3 position, Quaternion rotation, float dt)
    {
        var from = jb.Position.ToNumerics();
        var delta = position - from;
        if (delta.Length() > TeleportDistance)
        {
            jb.Position = position.ToJ();
            jb.Orientation = rotation.ToJ();
            jb.Velocity = default;
            jb.AngularVelocity = default;
            return;
        }
        jb.Velocity = (delta / dt).ToJ();
        var q = Quaternion.Normalize(rotation * Quaternion.Conjugate(jb.Orientation.ToNumerics()));
        if (q.W < 0)
            q = -q;
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0, 1 - q.W * q.W));
        var w = s > 1e-6f ? new Vector3(q.X, q.Y, q.Z) / s * (angle / dt) : Vector3.Zero;
        jb.AngularVelocity = w.ToJ();
        jb.SetActivationState(true);
        // Bodies asleep on a platform that starts to move must move with it.
        foreach (var arbiter in jb.Contacts)
        {
            var other = arbiter.Body1 == jb ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic && !other.IsActive)
                other.SetActivationState(true);
        }
    }

    // After the step: dynamic bodies write their pose to their transforms; the colliders that make them up follow
    // without counting as moved by hand.
    private void BodiesOut()
    {
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].AfterStep();
    }

    internal void ShapesMoved() => index.Moved();

    internal void AddBody(Rigidbody b)
    {
        host.AssertMainThread("add a rigid body");
        if (b.InWorld || world.IsDisposed)
            return;
        bool reused = b.SpareBody is not null;
        var jb = b.SpareBody ?? world.CreateRigidBody();
        b.SpareBody = null;
        jb.Tag = b;
        b.Attach(jb, reused);
        bodies.Add(b);
        b.Transform.PhysicsEntered(b, true);
        ReattachBelow(b.Transform);
        b.RebuildShape();
        b.SeenVersion = b.Transform.ChainPoseVersion;
        structureChanged = true;
    }

    internal void RemoveBody(Rigidbody b)
    {
        if (!b.InWorld)
            return;
        // Joints go first: a hinge to a removed body would hold a body the library no longer steps.
        for (int i = joints.Count - 1; i >= 0; i--)
            if (joints[i].Body == b || joints[i].ConnectedBody == b)
                joints[i].Release();
        var jb = b.Simulated!;
        bool keep = !b.IsDestroyPending && !world.IsDisposed;
        var parts = b.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            parts[i].Body = null;
            parts[i].SpareBodyShape = keep ? parts[i].BodyShape : null;
            parts[i].BodyShape = null;
        }
        parts.Clear();
        if (keep)
        {
            // Switched off: the emptied body stays in the world, still, until the body comes back on.
            RemoveShapes(jb);
            jb.Velocity = default;
            jb.AngularVelocity = default;
            jb.MotionType = MotionType.Static;
            b.SpareBody = jb;
        }
        else if (!world.IsDisposed)
            world.Remove(jb);
        b.Detach();
        bodies.Remove(b);
        b.Transform.PhysicsEntered(b, false);
        ReattachBelow(b.Transform);
        structureChanged = true;
    }

    /// <summary>
    /// Takes every shape off <paramref name="jb"/>, last first. The library's own clearing copies the shape list
    /// each time (64 B for an empty body, 216 B for one shape); taking them off one by one allocates nothing.
    /// </summary>
    internal static void RemoveShapes(RigidBody jb)
    {
        var shapes = jb.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--)
            jb.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Lets go of the body a switched-off rigid body kept (it is destroyed).</summary>
    internal void DropSpareBody(Rigidbody b)
    {
        if (b.SpareBody is null)
            return;
        if (!world.IsDisposed)
            world.Remove(b.SpareBody);
        b.SpareBody = null;
    }

    internal void CollectParts(Rigidbody b, List<Collider> into)
    {
        for (int i = 0; i < solids.Count; i++)
            if (solids[i].Body == b)
                into.Add(solids[i]);
    }

    internal void AddJoint(HingeJoint j)
    {
        host.AssertMainThread("add a joint");
        if (!joints.Contains(j))
            joints.Add(j);
    }

    internal void RemoveJoint(HingeJoint j)
    {
        j.Release();
        joints.Remove(j);
    }

    // Joints whose bodies were not both in the world when they were enabled are made once they are.
    private void EnsureJoints()
    {
        for (int i = 0; i < joints.Count; i++)
            joints[i].EnsureMade(world);
    }
}
