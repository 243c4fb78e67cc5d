using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Scalo.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Casts a ray; true with the nearest hit within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. Triggers and colliders the ray starts inside are skipped; colliders are where
    /// their transforms put them, also when moved earlier in this frame. A zero direction hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Cast("PhysicsWorld.Raycast", origin, direction, 0f, maxDistance, layerMask, out hit);

    /// <summary>Casts <paramref name="ray"/>; see <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int)"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Cast("PhysicsWorld.Raycast", ray.Origin, ray.Direction, 0f, maxDistance, layerMask, out hit);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>;
    /// the hit's distance is how far the centre moved, its point the touched surface point. Skips as
    /// <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int)"/> does, including colliders the sphere starts in.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!float.IsFinite(radius) || radius < 0)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "PhysicsWorld.SphereCast: the radius must be a finite number, 0 or more.");
        return Cast("PhysicsWorld.SphereCast", origin, direction, radius, maxDistance, layerMask, out hit);
    }

    /// <summary>Whether any solid collider on the mask's layers overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers)
    {
        RequireFinite(center, "PhysicsWorld.CheckSphere");
        if (!float.IsFinite(radius) || radius < 0)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "PhysicsWorld.CheckSphere: the radius must be a finite number, 0 or more.");
        var idx = Index();
        for (int i = 0; i < idx.Wide.Count; i++)
            if (Touches(idx.Wide[i], center, radius, layerMask))
                return true;
        var narrow = idx.Narrow;
        for (int i = idx.First(center.X - radius); i < narrow.Count && narrow[i].Shape.Min.X <= center.X + radius; i++)
            if (Touches(narrow[i], center, radius, layerMask))
                return true;
        return false;
    }

    private readonly List<Collider> candidates = new();

    private static bool Touches(Collider c, Vector3 center, float radius, int layerMask) =>
        (layerMask & (1 << c.GameObject.Layer)) != 0 && c.Shape.DistanceTo(center) <= radius;

    private bool Cast(string call, Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, out RaycastHit hit)
    {
        RequireFinite(origin, call);
        RequireFinite(direction, call);
        if (float.IsNaN(maxDistance) || maxDistance < 0)
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, $"{call}: the distance must be 0 or more (infinity for no limit).");
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f)
            return false;
        var dir = direction / len;
        var idx = Index();
        var ray = new CastRay(origin, dir, radius, maxDistance, layerMask);
        for (int i = 0; i < idx.Wide.Count; i++)
            ray.Test(idx.Wide[i]);
        var narrow = idx.Narrow;
        for (int i = idx.First(ray.MinX); i < narrow.Count && narrow[i].Shape.Min.X <= ray.MaxX; i++)
            ray.Test(narrow[i]);
        hit = ray.Hit;
        return ray.Found;
    }

    // One cast's state: the nearest hit so far, which also narrows the range of x still worth looking at.
    private struct CastRay
    {
        private readonly Vector3 origin, dir, inv;
        private readonly float radius;
        private readonly int layerMask;
        private float best;
        public RaycastHit Hit;
        public bool Found;

        public CastRay(Vector3 origin, Vector3 dir, float radius, float maxDistance, int layerMask)
        {
            this.origin = origin;
            this.dir = dir;
            this.radius = radius;
            this.layerMask = layerMask;
            inv = new Vector3(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));
            best = maxDistance;
            Hit = default;
            Found = false;
        }

        public readonly float MinX => (dir.X < 0 ? origin.X + dir.X * best : origin.X) - radius;

        public readonly float MaxX => (dir.X > 0 ? origin.X + dir.X * best : origin.X) + radius;

        public void Test(Collider c)
        {
            if ((layerMask & (1 << c.GameObject.Layer)) == 0)
                return;
            ref readonly var s = ref c.Shape;
            if (!RayHitsBox(origin, inv, s.Min - new Vector3(radius), s.Max + new Vector3(radius), best))
                return;
            if (s.Cast(origin, dir, radius, best, out float d, out var point, out var normal, out _))
            {
                best = d;
                Found = true;
                Hit = new RaycastHit { Point = point, Normal = normal, Distance = d, Collider = c };
            }
        }
    }

    private static bool RayHitsBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxDistance)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float tmin = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float tmax = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxDistance));
        return tmin <= tmax;
    }

    // A large finite inverse instead of infinity, so a ray along a box face gives no 0 × ∞.
    private static float Inverse(float d) => MathF.Abs(d) < 1e-12f ? (d < 0 ? -1e12f : 1e12f) : 1f / d;

    /// <summary>
    /// Sweeps an upright capsule (cap centres <paramref name="center"/> ± half segment) by <paramref name="delta"/>
    /// against solid colliders that the layer matrix lets <paramref name="self"/> meet. The fraction of the move
    /// done before touching, the surface normal, and the collider; false when nothing is in the way.
    /// </summary>
    internal bool SweepCapsule(Collider self, Vector3 center, float halfSegment, float radius, Vector3 delta, out float fraction, out Vector3 normal, out Collider? hitCollider)
    {
        var shape = new WorldShape { Kind = ShapeKind.Capsule, Center = center, Rotation = Quaternion.Identity, Radius = radius, HalfSegment = halfSegment };
        shape.ComputeBounds();
        return SweepShape(shape, self, null, delta, out fraction, out normal, out hitCollider);
    }

    /// <summary>
    /// Sweeps <paramref name="moving"/> by <paramref name="delta"/> against the solid colliders <paramref name="self"/>
    /// may meet, leaving out <paramref name="self"/> and the parts of <paramref name="ownBody"/>.
    /// </summary>
    internal bool SweepShape(in WorldShape moving, Collider self, Rigidbody? ownBody, Vector3 delta, out float fraction, out Vector3 normal, out Collider? hitCollider)
    {
        fraction = 1f;
        normal = default;
        hitCollider = null;
        var min = Vector3.Min(moving.Min, moving.Min + delta);
        var max = Vector3.Max(moving.Max, moving.Max + delta);
        var support = new ShapeSupport(moving);
        var oriA = moving.Rotation.ToJ();
        var posA = moving.Center.ToJ();
        var sweepA = delta.ToJ();
        var zero = JVector.Zero;
        bool found = false;
        candidates.Clear();
        Index().Gather(this, self, min, max, candidates);
        for (int k = 0; k < candidates.Count; k++)
        {
            var c = candidates[k];
            if (ownBody is not null && c.Body == ownBody)
                continue;
            ref readonly var s = ref c.Shape;
            var other = new ShapeSupport(s);
            var oriB = s.Rotation.ToJ();
            var posB = s.Center.ToJ();
            if (!NarrowPhase.Sweep(support, other, oriA, oriB, posA, posB, sweepA, zero, out _, out _, out var n, out float lambda))
                continue;
            if (lambda > fraction || lambda < 0)
                continue;
            Vector3 surface;
            if (lambda <= 0 || n.LengthSquared() < 0.5f)
            {
                // Touching at the start: take the normal of the contact and ignore a collider the move leaves.
                if (!NarrowPhase.Collision(support, other, oriA, oriB, posA, posB, out _, out _, out var cn, out _))
                    continue;
                surface = -cn.ToNumerics();
                if (Vector3.Dot(surface, delta) >= 0)
                    continue;
                lambda = 0;
            }
            else
            {
                surface = -n.ToNumerics();
            }
            fraction = lambda;
            normal = Vector3.Normalize(surface);
            hitCollider = c;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Pushes an upright capsule out of the solid colliders it overlaps (platforms moved into it); returns the
    /// total push.
    /// </summary>
    internal Vector3 Depenetrate(Collider self, Vector3 center, float halfSegment, float radius, float skin)
    {
        var capsule = new ShapeSupport(ShapeKind.Capsule, default, radius, halfSegment);
        var identity = JQuaternion.Identity;
        var push = Vector3.Zero;
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            var at = center + push;
            var ext = new Vector3(radius, halfSegment + radius, radius);
            var min = at - ext;
            var max = at + ext;
            candidates.Clear();
            Index().Gather(this, self, min, max, candidates);
            for (int k = 0; k < candidates.Count; k++)
            {
                var c = candidates[k];
                ref readonly var s = ref c.Shape;
                var other = new ShapeSupport(s);
                if (!NarrowPhase.Collision(capsule, other, identity, s.Rotation.ToJ(), (center + push).ToJ(), s.Center.ToJ(), out _, out _, out var n, out float depth))
                    continue;
                if (depth <= 0)
                    continue;
                // The normal points from the capsule into the collider; move the other way, to the skin.
                push -= n.ToNumerics() * (depth + skin * 0.5f);
                moved = true;
            }
            if (!moved)
                break;
        }
        return push;
    }
}
