using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Scalo.Engine.Physics;

/// <summary>
/// The physics of one host: colliders on layers with a layer-pair matrix, casts, character controllers, rigid
/// bodies and hinges (simulated by the Jitter2 library), and trigger overlaps. It steps once per physics step,
/// after every component's physics-step callback: transforms in, the simulation step, dynamic poses out, then
/// trigger events. Reached as <see cref="EngineHost.Physics"/>; main thread only.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly EngineHost host;
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> solids = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<HingeJoint> joints = new();
    private readonly List<CharacterController> controllers = new();
    private readonly uint[] layerMasks = new uint[32];
    private readonly SolidIndex index = new();
    private int nextId = 1;
    private readonly List<Transform> moved = new();
    private readonly List<Collider> movers = new();
    private long round;
    private bool structureChanged = true;

    internal PhysicsWorld(EngineHost host)
    {
        this.host = host;
        world = new World
        {
            BroadPhaseFilter = new LayerFilter(this),
        };
        // One thread, a fixed step: the room server's physics must be the same on every run.
        world.Gravity = new Jitter2.LinearMath.JVector(0, -9.81f, 0);
        Array.Fill(layerMasks, uint.MaxValue);
    }

    /// <summary>Gravity for bodies and for the character code that reads it, m/s² (0, −9.81, 0 by default).</summary>
    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set
        {
            RequireFinite(value, "PhysicsWorld.Gravity");
            world.Gravity = value.ToJ();
        }
    }

    /// <summary>Layer masks that hit every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Layer 2 is left out of casts by default (the "ignore casts" layer).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Number of colliders in the world (enabled, on active objects).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Number of rigid bodies in the world.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Number of physics steps the world has run.</summary>
    public long StepCount { get; private set; }

    /// <summary>Stops (or allows again) contacts, controller blocking and trigger events between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }
    }

    /// <summary>Whether contacts between the two layers are switched off.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (layerMasks[layerA] & (1u << layerB)) == 0;
    }

    internal bool LayersMeet(int a, int b) => (layerMasks[a] & (1u << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
    }

    internal static void RequireFinite(Vector3 v, string call)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{call}: the vector must be finite, got {v}.");
    }

    internal static float RequireNonNegative(float value, string what)
    {
        if (!float.IsFinite(value) || value < 0)
            throw new ArgumentOutOfRangeException(what, value, $"{what} must be a finite number, 0 or more.");
        return value;
    }

    internal static void RequireFinite(float v, string call)
    {
        if (!float.IsFinite(v))
            throw new ArgumentException($"{call}: the number must be finite, got {v}.");
    }

    internal World Simulation => world;

    /// <summary>Releases the simulation (the host does this when it shuts down, after every object is destroyed).</summary>
    public void Dispose()
    {
        if (!world.IsDisposed)
            world.Dispose();
    }

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds (the loop calls this).</summary>
    internal void Step(float dt)
    {
        SyncTransforms();
        EnsureJoints();
        if (dt > 0)
        {
            BodiesIn(dt);
            world.Step(dt, false);
            BodiesOut();
        }
        StepCount++;
        UpdateTriggers();
    }

    internal void Add(Collider c)
    {
        host.AssertMainThread("add a collider");
        if (world.IsDisposed)
            return; // the host has shut down
        if (c.WorldIndex >= 0)
            return;
        if (c.Id == 0)
            c.Id = nextId++; // kept across off and on, so a pair that survives a step tells nothing
        c.WorldIndex = colliders.Count;
        colliders.Add(c);
        c.Transform.PhysicsEntered(c, true);
        c.RefreshShape();
        c.SeenVersion = c.Transform.ChainPoseVersion;
        if (c is CharacterController cc)
            controllers.Add(cc);
        if (c.IsSolid)
        {
            c.SolidIndex = solids.Count;
            solids.Add(c);
        }
        Attach(c);
        structureChanged = true;
        index.Invalidate();
    }

    internal void Remove(Collider c)
    {
        if (c.WorldIndex < 0)
            return;
        Detach(c);
        SwapRemove(colliders, c.WorldIndex, static (x, i) => x.WorldIndex = i);
        c.WorldIndex = -1;
        c.Transform.PhysicsEntered(c, false);
        if (c.SolidIndex >= 0)
        {
            SwapRemove(solids, c.SolidIndex, static (x, i) => x.SolidIndex = i);
            c.SolidIndex = -1;
        }
        if (c is CharacterController cc)
            controllers.Remove(cc);
        structureChanged = true;
        index.Invalidate();
    }

    private static void SwapRemove(List<Collider> list, int index, Action<Collider, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    /// <summary>A collider's settings changed (trigger flag, size, centre): rebuild what depends on them.</summary>
    internal void ColliderChanged(Collider c)
    {
        Remove(c);
        Add(c);
    }

    // Puts a collider in the simulation: as part of the nearest body above it, as its own static body, or (a
    // trigger) not at all; a controller gets a kinematic capsule that pushes bodies.
    private void Attach(Collider c)
    {
        if (!c.IsSolid)
        {
            DropSpare(c);
            c.Body = FindBody(c, out _);
            return;
        }
        if (c is not CharacterController)
        {
            var body = FindBody(c, out bool pending);
            if (body is not null)
            {
                DropSpare(c);
                c.Body = body;
                body.ShapeDirty = true;
                return;
            }
            // The body above is being switched on with it (a ragdoll piece at a death) and takes the collider in
            // as soon as it is on: a body of the collider's own until then would be made only to be dropped.
            if (pending)
                return;
        }
        Jitter2.Dynamics.RigidBody jb;
        ColliderShape shape;
        if (c.SpareBody is not null && c.SpareShape!.IsOwnShapeOf(c.Shape))
        {
            // Switched back on unchanged: the body and shape it had, so toggling a collider allocates nothing.
            jb = c.SpareBody;
            shape = c.SpareShape;
            c.SpareBody = null;
            c.SpareShape = null;
        }
        else
        {
            DropSpare(c);
            jb = world.CreateRigidBody();
            jb.Tag = c;
            shape = new ColliderShape(c, c.Shape, Vector3.Zero, Quaternion.Identity);
        }
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        jb.Position = c.Shape.Center.ToJ();
        jb.Orientation = c.Shape.Rotation.ToJ();
        jb.MotionType = c is CharacterController ? MotionType.Kinematic : MotionType.Static;
        jb.AffectedByGravity = false;
        c.OwnBody = jb;
        c.OwnShape = shape;
        c.MovedSinceStep = false;
    }

    private void Detach(Collider c)
    {
        if (c.OwnBody is not null)
        {
            if (!world.IsDisposed)
            {
                if (c.IsDestroyPending)
                    world.Remove(c.OwnBody);
                else
                {
                    // Switched off: the emptied body stays in the world, still, until the collider comes back on.
                    var jb = c.OwnBody;
                    jb.RemoveShape(c.OwnShape!, MassInertiaUpdateMode.Preserve);
                    if (jb.MotionType != MotionType.Static)
                    {
                        jb.Velocity = default;
                        jb.AngularVelocity = default;
                        jb.MotionType = MotionType.Static;
                    }
                    c.SpareBody = jb;
                    c.SpareShape = c.OwnShape;
                }
            }
            c.OwnBody = null;
            c.OwnShape = null;
        }
        if (c.Body is not null)
        {
            if (c.IsSolid)
                c.Body.ShapeDirty = true;
            c.Body = null;
        }
    }

    /// <summary>Lets go of the body a switched-off collider kept (it is destroyed, or comes back as another shape).</summary>
    internal void DropSpare(Collider c)
    {
        if (c.SpareBody is null)
            return;
        if (!world.IsDisposed)
            world.Remove(c.SpareBody);
        c.SpareBody = null;
        c.SpareShape = null;
    }

    // The nearest body at or above the collider that is in the world; pending when a nearer one is about to come
    // on (enabled on an active object, its switch-on not run yet).
    private static Rigidbody? FindBody(Collider c, out bool pending)
    {
        pending = false;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is null)
                continue;
            if (rb.InWorld)
                return rb;
            if (!pending && rb.IsActiveAndEnabled && !rb.EnabledCallbacksActive && !rb.IsDestroyPending)
                pending = true;
        }
        return null;
    }

    // Colliders at or below a body that was added or removed find their owner again.
    private void ReattachBelow(Transform root)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c is CharacterController || !c.Transform.IsChildOf(root))
                continue;
            Detach(c);
            // Below an object being switched off, colliders go off in the same switch: they stay detached until
            // their own switch-off takes them out, as a body of their own now would be made only to be dropped.
            if (c.IsActiveAndEnabled && root.GameObject.ActiveInHierarchy)
                Attach(c);
        }
    }

    private sealed class LayerFilter : Jitter2.Collision.IBroadPhaseFilter
    {
        private readonly PhysicsWorld owner;

        public LayerFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
                return true;
            return owner.LayersMeet(a.Owner.GameObject.Layer, b.Owner.GameObject.Layer);
        }
    }

}
