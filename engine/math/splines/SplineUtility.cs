using System.Numerics;

namespace Scalo.Engine.Mathematics.Splines;

/// <summary>Searches on splines.</summary>
public static class SplineUtility
{
    /// <summary>
    /// The point of <paramref name="spline"/> nearest to <paramref name="point"/> (both in spline space), its t
    /// (by arc length), and the distance. The spline is first cut into about <paramref name="resolution"/> pieces
    /// per unit of length (at least 8 per curve); each of <paramref name="iterations"/> rounds cuts the pieces
    /// around the best few candidates finer again. An empty spline gives its one knot (or the origin) at t = 0.
    /// </summary>
    public static float GetNearestPoint(Spline spline, Vector3 point, out Vector3 nearest, out float t, int resolution = 4, int iterations = 2)
    {
        ArgumentNullException.ThrowIfNull(spline);
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
            throw new ArgumentException($"SplineUtility.GetNearestPoint: the point must be finite, got {point}.");
        resolution = Math.Max(1, resolution);
        iterations = Math.Max(0, iterations);
        float length = spline.GetLength();
        if (spline.CurveCount == 0 || length <= 0)
        {
            t = 0;
            nearest = spline.EvaluatePosition(0);
            return Vector3.Distance(nearest, point);
        }
        // Work on each curve's own parameter, which is cheap to read, and turn the answer into t by arc length at
        // the end. The coarse pass keeps the best local minima, so a nearly equal far branch is not lost.
        Span<int> candidateCurve = stackalloc int[4];
        Span<float> candidateU = stackalloc float[4];
        Span<float> candidateDistance = stackalloc float[4];
        int count = 0;
        int curves = spline.CurveCount;
        for (int c = 0; c < curves; c++)
        {
            int pieces = Math.Clamp((int)MathF.Ceiling(spline.CurveLength(c) * resolution), 8, 1024);
            float prev2 = float.MaxValue, prev1 = Vector3.DistanceSquared(spline.CurvePoint(c, 0), point);
            for (int i = 1; i <= pieces + 1; i++)
            {
                float d = i <= pieces ? Vector3.DistanceSquared(spline.CurvePoint(c, i / (float)pieces), point) : float.MaxValue;
                if (prev1 <= prev2 && prev1 <= d)
                    Keep(candidateCurve, candidateU, candidateDistance, ref count, c, (i - 1) / (float)pieces, prev1);
                prev2 = prev1;
                prev1 = d;
            }
        }

        int bestCurve = candidateCurve[0];
        float bestU = candidateU[0], best = float.MaxValue;
        int sub = Math.Max(8, resolution * 4);
        for (int k = 0; k < count; k++)
        {
            int c = candidateCurve[k];
            float center = candidateU[k];
            float half = 1f / Math.Clamp((int)MathF.Ceiling(spline.CurveLength(c) * resolution), 8, 1024);
            float dd = float.MaxValue;
            for (int it = 0; it <= iterations; it++)
            {
                // Cut [center − half, center + half] into pieces and take the nearest point on the finer polyline.
                float lo = MathF.Max(0, center - half), hi = MathF.Min(1, center + half);
                var a = spline.CurvePoint(c, lo);
                for (int j = 1; j <= sub; j++)
                {
                    var b = spline.CurvePoint(c, lo + (hi - lo) * j / sub);
                    var ab = b - a;
                    float len2 = ab.LengthSquared();
                    float f = len2 > 0 ? Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0, 1) : 0;
                    float d = Vector3.DistanceSquared(point, a + ab * f);
                    if (d < dd)
                    {
                        dd = d;
                        center = lo + (hi - lo) * (j - 1 + f) / sub;
                    }
                    a = b;
                }
                half = (hi - lo) / sub;
            }
            dd = Vector3.DistanceSquared(spline.CurvePoint(c, center), point);
            if (dd < best)
            {
                best = dd;
                bestCurve = c;
                bestU = center;
            }
        }
        t = spline.TOf(bestCurve, bestU);
        nearest = spline.CurvePoint(bestCurve, bestU);
        return Vector3.Distance(nearest, point);
    }

    private static void Keep(Span<int> curves, Span<float> us, Span<float> ds, ref int count, int curve, float u, float d)
    {
        int slot = count;
        if (count < us.Length)
        {
            count++;
        }
        else
        {
            slot = 0;
            for (int i = 1; i < count; i++)
                if (ds[i] > ds[slot]) slot = i;
            if (d >= ds[slot])
                return;
        }
        curves[slot] = curve;
        us[slot] = u;
        ds[slot] = d;
    }
}
