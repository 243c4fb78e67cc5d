using System.Numerics;

namespace Scalo.Engine.Physics;

/// <summary>
/// Base of the box, sphere and capsule colliders and the character controller. A solid collider blocks bodies,
/// controllers and casts; a trigger only reports what enters, stays in and leaves it (to components that
/// implement <see cref="ITriggerListener"/>). It takes part while enabled on an active object; the object's layer
/// and the world's layer matrix decide what it meets.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;

    internal WorldShape Shape;
    internal int ShapeVersion;                      // changes whenever Shape is written
    internal ListenerScan Listeners;                // whether the object has trigger listeners
    internal long SeenVersion = -1;
    internal int WorldIndex = -1;
    internal int SolidIndex = -1;
    internal int Id;
    internal Rigidbody? Body;
    internal Jitter2.Dynamics.RigidBody? OwnBody;  // the physics library's body of a body-less solid collider or a controller
    internal ColliderShape? OwnShape;               // the one shape of OwnBody
    internal Jitter2.Dynamics.RigidBody? SpareBody; // OwnBody kept, emptied, while the collider is off
    internal ColliderShape? SpareShape;             // OwnShape kept with it
    internal ColliderShape? BodyShape;              // this collider's part of Body's compound shape
    internal ColliderShape? SpareBodyShape;         // BodyShape kept while its body is off, for when it comes back
    internal Vector3 BodyOffset;
    internal Quaternion BodyRotation = Quaternion.Identity;
    internal bool MovedSinceStep;
    internal Vector3 StepStartCenter;

    /// <summary>A trigger reports overlaps and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            Changed();
        }
    }

    /// <summary>The centre of the shape in the object's own space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            PhysicsWorld.RequireFinite(value, GetType().Name + ".Center");
            center = value;
            Changed();
        }
    }

    /// <summary>The body whose compound shape this collider is part of, or null.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>The world's bounds of the shape (as of the last transform sync).</summary>
    public (Vector3 Min, Vector3 Max) Bounds => (Shape.Min, Shape.Max);

    /// <summary>The point of this collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        PhysicsWorld.RequireFinite(position, "Collider.ClosestPoint");
        if (WorldIndex >= 0)
            Host.Physics.SyncTransforms();
        else
            RefreshShape();
        return Shape.ClosestPoint(position);
    }

    internal bool InWorld => WorldIndex >= 0;

    internal bool IsSolid => !isTrigger;

    /// <summary>Writes the primitive of this collider, in world space, from its transform and settings.</summary>
    private protected abstract void BuildShape(ref WorldShape shape, Vector3 worldCenter, Quaternion rotation, Vector3 scale);

    internal void RefreshShape()
    {
        var t = Transform;
        var rotation = t.Rotation;
        var scale = Vector3.Abs(t.LossyScale);
        var worldCenter = t.TransformPoint(center);
        BuildShape(ref Shape, worldCenter, rotation, scale);
        Shape.ComputeBounds();
        ShapeVersion++;
    }

    private protected void Changed()
    {
        if (WorldIndex >= 0)
            Host.Physics.ColliderChanged(this);
    }

    /// <inheritdoc />
    protected sealed override void OnEnable() => Host.Physics.Add(this);

    /// <inheritdoc />
    protected sealed override void OnDisable() => Host.Physics.Remove(this);

    /// <inheritdoc />
    protected sealed override void OnDestroy() => Host.Physics.DropSpare(this);

    private protected static float NonNegative(float value, string what) => PhysicsWorld.RequireNonNegative(value, what);
}
