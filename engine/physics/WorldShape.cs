using System.Numerics;

namespace Scalo.Engine.Physics;

/// <summary>
/// A collider's primitive in world space with exact ray, sphere-cast and closest-point queries. A capsule's axis is
/// <see cref="Rotation"/> applied to +Y; its cap centres lie <see cref="HalfSegment"/> either side of the centre.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    public float Radius;
    public float HalfSegment;
    public Vector3 Min, Max;

    public readonly Vector3 Axis => Vector3.Transform(Vector3.UnitY, Rotation);

    public readonly Vector3 CapA => Center - Axis * HalfSegment;

    public readonly Vector3 CapB => Center + Axis * HalfSegment;

    public void ComputeBounds()
    {
        Vector3 ext;
        switch (Kind)
        {
            case ShapeKind.Box:
                var m = Matrix4x4.CreateFromQuaternion(Rotation);
                ext = new Vector3(
                    MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                    MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                    MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
                break;
            case ShapeKind.Sphere:
                ext = new Vector3(Radius);
                break;
            default:
                var a = Vector3.Abs(Axis) * HalfSegment;
                ext = a + new Vector3(Radius);
                break;
        }
        Min = Center - ext;
        Max = Center + ext;
    }

    /// <summary>The point of the shape nearest to <paramref name="p"/>; <paramref name="p"/> itself when it lies inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var inv = Quaternion.Conjugate(Rotation);
                var local = Vector3.Transform(p - Center, inv);
                var clamped = Vector3.Clamp(local, -HalfExtents, HalfExtents);
                return Center + Vector3.Transform(clamped, Rotation);
            }
            case ShapeKind.Sphere:
            {
                var d = p - Center;
                float len = d.Length();
                return len <= Radius ? p : Center + d * (Radius / len);
            }
            default:
            {
                var onAxis = Geometry.ClosestOnSegment(p, CapA, CapB);
                var d = p - onAxis;
                float len = d.Length();
                return len <= Radius ? p : onAxis + d * (Radius / len);
            }
        }
    }

    /// <summary>Distance from <paramref name="p"/> to the shape's surface, 0 inside.</summary>
    public readonly float DistanceTo(Vector3 p) => Vector3.Distance(p, ClosestPoint(p));

    /// <summary>
    /// Casts a sphere of <paramref name="inflate"/> (0: a ray) from <paramref name="origin"/> along the unit
    /// <paramref name="dir"/>. False when it misses within <paramref name="maxDistance"/> or starts touching or inside
    /// the shape (<paramref name="startsInside"/>). On a hit, <paramref name="distance"/> is how far the cast moved,
    /// <paramref name="point"/> the touched surface point and <paramref name="normal"/> the surface normal there.
    /// </summary>
    public readonly bool Cast(Vector3 origin, Vector3 dir, float inflate, float maxDistance, out float distance, out Vector3 point, out Vector3 normal, out bool startsInside)
    {
        distance = 0;
        point = normal = default;
        startsInside = DistanceTo(origin) <= inflate;
        if (startsInside)
            return false;
        float t;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                if (!Geometry.RaySphere(origin, dir, Center, Radius + inflate, out t))
                    return false;
                break;
            case ShapeKind.Capsule:
                if (!Geometry.RayCapsule(origin, dir, CapA, CapB, Radius + inflate, out t))
                    return false;
                break;
            default:
            {
                var inv = Quaternion.Conjugate(Rotation);
                var o = Vector3.Transform(origin - Center, inv);
                var d = Vector3.Transform(dir, inv);
                if (!(inflate > 0 ? Geometry.RayRoundedBox(o, d, HalfExtents, inflate, out t) : Geometry.RayBox(o, d, HalfExtents, out t)))
                    return false;
                break;
            }
        }
        if (t > maxDistance || t < 0)
            return false;
        distance = t;
        var at = origin + dir * t;
        point = ClosestPoint(at);
        var n = at - point;
        float len = n.Length();
        if (len > 1e-6f)
        {
            normal = n / len;
        }
        else
        {
            // A ray ends on the surface itself: take the normal of the face, cap or side it reached.
            normal = SurfaceNormal(at);
            point = at;
        }
        if (inflate > 0)
            point = at - normal * inflate;
        return true;
    }

    /// <summary>The outward normal at a point on (or very near) the surface.</summary>
    public readonly Vector3 SurfaceNormal(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return Geometry.SafeNormalize(p - Center, Vector3.UnitY);
            case ShapeKind.Capsule:
                return Geometry.SafeNormalize(p - Geometry.ClosestOnSegment(p, CapA, CapB), Vector3.UnitY);
            default:
            {
                var local = Vector3.Transform(p - Center, Quaternion.Conjugate(Rotation));
                // The axis whose face the point is nearest to, relative to the box's size.
                float bx = HalfExtents.X - MathF.Abs(local.X), by = HalfExtents.Y - MathF.Abs(local.Y), bz = HalfExtents.Z - MathF.Abs(local.Z);
                Vector3 n = bx <= by && bx <= bz ? new Vector3(MathF.Sign(local.X), 0, 0)
                    : by <= bz ? new Vector3(0, MathF.Sign(local.Y), 0)
                    : new Vector3(0, 0, MathF.Sign(local.Z));
                if (n == Vector3.Zero)
                    n = Vector3.UnitY;
                return Vector3.Transform(n, Rotation);
            }
        }
    }
}
