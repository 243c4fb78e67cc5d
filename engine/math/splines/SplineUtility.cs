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
        int pieces = Math.Clamp((int)MathF.Ceiling(length * resolution), 8 * spline.CurveCount, 4096);

        // The coarse pass keeps the best local minima, so a nearly equal far branch of the curve is not lost.
        Span<float> candidates = stackalloc float[4];
        Span<float> candidateDistance = stackalloc float[4];
        int count = 0;
        float step = 1f / pieces;
        float prev2 = float.MaxValue, prev1 = Distance2(spline, point, 0);
        for (int i = 1; i <= pieces + 1; i++)
        {
            float d = i <= pieces ? Distance2(spline, point, i * step) : float.MaxValue;
            // Piece ends i − 1 is a local minimum of the sampled distances.
            if (prev1 <= prev2 && prev1 <= d)
                Keep(candidates, candidateDistance, ref count, (i - 1) * step, prev1);
            prev2 = prev1;
            prev1 = d;
        }
        if (spline.Closed && count == 0)
            Keep(candidates, candidateDistance, ref count, 0, Distance2(spline, point, 0));

        float bestT = candidates[0], best = float.MaxValue;
        for (int c = 0; c < count; c++)
        {
            float center = candidates[c], half = step;
            for (int it = 0; it <= iterations; it++)
            {
                // Cut [center − half, center + half] into pieces and take the nearest point on the finer polyline.
                int sub = Math.Max(8, resolution * 4);
                float lo = center - half, hi = center + half;
                if (!spline.Closed) { lo = MathF.Max(0, lo); hi = MathF.Min(1, hi); }
                float bestLocal = float.MaxValue, bestLocalT = center;
                var a = spline.EvaluatePosition(lo);
                for (int k = 1; k <= sub; k++)
                {
                    float tb = lo + (hi - lo) * k / sub;
                    var b = spline.EvaluatePosition(tb);
                    var ab = b - a;
                    float len2 = ab.LengthSquared();
                    float f = len2 > 0 ? Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0, 1) : 0;
                    float d = Vector3.DistanceSquared(point, a + ab * f);
                    if (d < bestLocal)
                    {
                        bestLocal = d;
                        bestLocalT = lo + (hi - lo) * (k - 1 + f) / sub;
                    }
                    a = b;
                }
                center = bestLocalT;
                half = (hi - lo) / sub;
            }
            float dd = Distance2(spline, point, center);
            if (dd < best)
            {
                best = dd;
                bestT = center;
            }
        }
        t = spline.Closed ? bestT - MathF.Floor(bestT) : Math.Clamp(bestT, 0, 1);
        nearest = spline.EvaluatePosition(t);
        return Vector3.Distance(nearest, point);
    }

    private static float Distance2(Spline spline, Vector3 point, float t) => Vector3.DistanceSquared(spline.EvaluatePosition(t), point);

    private static void Keep(Span<float> ts, Span<float> ds, ref int count, float t, float d)
    {
        if (count < ts.Length)
        {
            ts[count] = t;
            ds[count] = d;
            count++;
            return;
        }
        int worst = 0;
        for (int i = 1; i < count; i++)
            if (ds[i] > ds[worst]) worst = i;
        if (d < ds[worst])
        {
            ts[worst] = t;
            ds[worst] = d;
        }
    }
}
