using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Scalo.Engine.Physics;

/// <summary>
/// The support function of a primitive in its own frame (centred at the origin, a capsule along +Y), for the
/// physics library's convex tests. A value type, so tests allocate nothing.
/// </summary>
internal readonly struct ShapeSupport : ISupportMappable
{
    private readonly ShapeKind kind;
    private readonly Vector3 halfExtents;
    private readonly float radius;
    private readonly float halfSegment;

    public ShapeSupport(in WorldShape shape)
    {
        kind = shape.Kind;
        halfExtents = shape.HalfExtents;
        radius = shape.Radius;
        halfSegment = shape.HalfSegment;
    }

    public ShapeSupport(ShapeKind kind, Vector3 halfExtents, float radius, float halfSegment)
    {
        this.kind = kind;
        this.halfExtents = halfExtents;
        this.radius = radius;
        this.halfSegment = halfSegment;
    }

    /// <summary>True when both describe the same primitive.</summary>
    public bool SameAs(in ShapeSupport other) =>
        kind == other.kind && halfExtents == other.halfExtents && radius == other.radius && halfSegment == other.halfSegment;

    public void SupportMap(in JVector direction, out JVector result) => result = Support(direction.ToNumerics()).ToJ();

    public Vector3 Support(Vector3 d)
    {
        switch (kind)
        {
            case ShapeKind.Box:
                return new Vector3(d.X >= 0 ? halfExtents.X : -halfExtents.X, d.Y >= 0 ? halfExtents.Y : -halfExtents.Y, d.Z >= 0 ? halfExtents.Z : -halfExtents.Z);
            case ShapeKind.Sphere:
                return Geometry.SafeNormalize(d, Vector3.UnitY) * radius;
            default:
                return new Vector3(0, d.Y >= 0 ? halfSegment : -halfSegment, 0) + Geometry.SafeNormalize(d, Vector3.UnitY) * radius;
        }
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;
}
