using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Scalo.Engine.Physics;

/// <summary>
/// A collider's primitive as a shape of the physics library's body, placed in the body's frame. It points back at
/// its collider, so the pair filter can read layers.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    private readonly ShapeSupport support;
    private readonly Vector3 offset;
    private readonly Quaternion rotation;
    private readonly Quaternion inverse;

    public ColliderShape(Collider owner, in WorldShape shape, Vector3 offset, Quaternion rotation)
    {
        Owner = owner;
        support = new ShapeSupport(shape);
        this.offset = offset;
        this.rotation = rotation;
        inverse = Quaternion.Conjugate(rotation);
    }

    public Collider Owner { get; }

    /// <summary>True when this is <paramref name="shape"/>'s primitive placed at <paramref name="at"/> and turned by <paramref name="turn"/> in its body's frame.</summary>
    public bool Places(in WorldShape shape, Vector3 at, Quaternion turn) =>
        offset == at && rotation == turn && support.SameAs(new ShapeSupport(shape));

    /// <summary>True when this is <paramref name="shape"/>'s primitive placed at its body's origin, as an own body's shape is.</summary>
    public bool IsOwnShapeOf(in WorldShape shape) =>
        offset == Vector3.Zero && rotation == Quaternion.Identity && support.SameAs(new ShapeSupport(shape));

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var local = Vector3.Transform(direction.ToNumerics(), inverse);
        result = (offset + Vector3.Transform(support.Support(local), rotation)).ToJ();
    }

    public override void GetCenter(out JVector point) => point = offset.ToJ();
}
