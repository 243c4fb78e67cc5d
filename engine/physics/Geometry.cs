using System.Numerics;

namespace Scalo.Engine.Physics;

/// <summary>Exact ray tests against primitives, for unit-length directions. Each returns the entry distance.</summary>
internal static class Geometry
{
    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : fallback;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f)
            return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = oc.LengthSquared() - r * r;
        float h = b * b - cc;
        t = 0;
        if (h < 0)
            return false;
        t = -b - MathF.Sqrt(h);
        return t >= 0;
    }

    /// <summary>A ray against the capsule around segment a-b with radius r; the origin must lie outside it.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        var ba = b - a;
        float baba = ba.LengthSquared();
        t = float.PositiveInfinity;
        if (baba < 1e-12f)
            return RaySphere(o, d, a, r, out t);
        var oa = o - a;
        float bard = Vector3.Dot(ba, d);
        float baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa);
        float oaoa = oa.LengthSquared();
        float qa = baba - bard * bard;
        // The side first: a ray (nearly) along the axis cannot enter through it.
        if (qa > 1e-9f * baba)
        {
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (h >= 0)
            {
                float ts = (-qb - MathF.Sqrt(h)) / qa;
                float y = baoa + ts * bard;
                if (ts >= 0 && y > 0 && y < baba)
                {
                    t = ts;
                    return true;
                }
            }
        }
        bool hit = false;
        if (RaySphere(o, d, a, r, out float ta)) { t = ta; hit = true; }
        if (RaySphere(o, d, b, r, out float tb) && tb < t) { t = tb; hit = true; }
        return hit;
    }

    /// <summary>A ray in the box's own frame against the box of half extents e centred at the origin.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 e, out float t)
    {
        float tmin = 0f, tmax = float.PositiveInfinity;
        t = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], ei = e[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -ei || oi > ei)
                    return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-ei - oi) * inv, t2 = (ei - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax)
                return false;
        }
        t = tmin;
        return true;
    }

    /// <summary>
    /// A ray in the box's own frame against the box grown by a sphere of radius r (a moving sphere against the box):
    /// the six faces pushed out by r, and the twelve edges as capsules of radius r (their ends are the corners).
    /// </summary>
    public static bool RayRoundedBox(Vector3 o, Vector3 d, Vector3 e, float r, out float t)
    {
        // The grown box holds the rounded one: a miss there is a miss, and an entry through the flat part of a
        // face is the answer. Only entries near an edge or corner need the edge capsules.
        if (!RayBox(o, d, e + new Vector3(r), out t))
            return false;
        var entry = o + d * t;
        var outside = Vector3.Abs(entry) - e;
        int beyond = (outside.X > 1e-6f ? 1 : 0) + (outside.Y > 1e-6f ? 1 : 0) + (outside.Z > 1e-6f ? 1 : 0);
        if (beyond <= 1)
            return true;
        t = float.PositiveInfinity;
        bool hit = false;
        for (int i = 0; i < 3; i++)
        {
            float di = d[i];
            if (MathF.Abs(di) < 1e-12f)
                continue;
            int j = (i + 1) % 3, k = (i + 2) % 3;
            float plane = di < 0 ? e[i] + r : -(e[i] + r);
            float tf = (plane - o[i]) / di;
            if (tf < 0 || tf >= t)
                continue;
            var p = o + d * tf;
            if (MathF.Abs(p[j]) <= e[j] && MathF.Abs(p[k]) <= e[k])
            {
                t = tf;
                hit = true;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            int j = (i + 1) % 3, k = (i + 2) % 3;
            for (int sj = -1; sj <= 1; sj += 2)
                for (int sk = -1; sk <= 1; sk += 2)
                {
                    var a = Vector3.Zero;
                    a[j] = sj * e[j];
                    a[k] = sk * e[k];
                    var b = a;
                    a[i] = -e[i];
                    b[i] = e[i];
                    if (RayCapsule(o, d, a, b, r, out float te) && te < t)
                    {
                        t = te;
                        hit = true;
                    }
                }
        }
        return hit;
    }
}
