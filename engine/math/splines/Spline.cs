using System.Numerics;

namespace Scalo.Engine.Mathematics.Splines;

/// <summary>
/// A cubic Bézier spline through its knots, open or closed (the last knot joins the first). Positions, tangents
/// and up vectors are read at t in [0, 1] measured by arc length: t = 0.01 is 1 % of the length along it. A closed
/// spline wraps t; an open one clamps it. With fewer than two knots the spline has no length and every t reads
/// the one knot (or the origin). Not thread-safe; the arc-length table is rebuilt on the first read after a change.
/// </summary>
public sealed class Spline
{
    // Each curve's length table: lengths at equal steps of the curve's own parameter.
    private const int Samples = 16;
    private static readonly float[] GaussX = { -0.9061798459f, -0.5384693101f, 0f, 0.5384693101f, 0.9061798459f };
    private static readonly float[] GaussW = { 0.2369268851f, 0.4786286705f, 0.5688888889f, 0.4786286705f, 0.2369268851f };

    private readonly List<BezierKnot> knots = new();
    private bool closed;
    private float[] table = Array.Empty<float>(); // curves × (Samples + 1) cumulative lengths within each curve
    private float[] curveStart = Array.Empty<float>(); // length before each curve
    private float length;
    private bool dirty = true;

    /// <summary>An empty open spline.</summary>
    public Spline() { }

    /// <summary>A spline through <paramref name="knots"/>.</summary>
    public Spline(IEnumerable<BezierKnot> knots, bool closed = false)
    {
        this.knots.AddRange(knots);
        this.closed = closed;
    }

    /// <summary>Whether the last knot joins the first.</summary>
    public bool Closed
    {
        get => closed;
        set
        {
            closed = value;
            dirty = true;
        }
    }

    /// <summary>Number of knots.</summary>
    public int Count => knots.Count;

    /// <summary>The knot at <paramref name="index"/>.</summary>
    public BezierKnot this[int index]
    {
        get => knots[index];
        set
        {
            Check(value);
            knots[index] = value;
            dirty = true;
        }
    }

    /// <summary>Adds a knot at the end.</summary>
    public void Add(BezierKnot knot)
    {
        Check(knot);
        knots.Add(knot);
        dirty = true;
    }

    /// <summary>Removes the knot at <paramref name="index"/>.</summary>
    public void RemoveAt(int index)
    {
        knots.RemoveAt(index);
        dirty = true;
    }

    /// <summary>Removes every knot.</summary>
    public void Clear()
    {
        knots.Clear();
        dirty = true;
    }

    /// <summary>Number of curves between knots.</summary>
    public int CurveCount => knots.Count < 2 ? 0 : closed ? knots.Count : knots.Count - 1;

    /// <summary>The length along the spline.</summary>
    public float GetLength()
    {
        Build();
        return length;
    }

    /// <summary>The point at <paramref name="t"/> (by arc length).</summary>
    public Vector3 EvaluatePosition(float t)
    {
        Evaluate(t, out var p, out _, out _);
        return p;
    }

    /// <summary>The tangent at <paramref name="t"/>: the curve's derivative, zero at a knot without tangents.</summary>
    public Vector3 EvaluateTangent(float t)
    {
        Evaluate(t, out _, out var tangent, out _);
        return tangent;
    }

    /// <summary>The up vector at <paramref name="t"/>: the knots' up axes blended, square to the tangent.</summary>
    public Vector3 EvaluateUpVector(float t)
    {
        Evaluate(t, out _, out _, out var up);
        return up;
    }

    /// <summary>Position, tangent and up vector at <paramref name="t"/> (by arc length).</summary>
    public void Evaluate(float t, out Vector3 position, out Vector3 tangent, out Vector3 up)
    {
        if (!float.IsFinite(t))
            throw new ArgumentException($"Spline.Evaluate: t must be finite, got {t}.");
        int curves = CurveCount;
        if (curves == 0)
        {
            position = knots.Count == 1 ? knots[0].Position : Vector3.Zero;
            tangent = Vector3.Zero;
            up = knots.Count == 1 ? Vector3.Transform(Vector3.UnitY, knots[0].Rotation) : Vector3.UnitY;
            return;
        }
        ToCurve(t, out int curve, out float u);
        EvaluateCurve(curve, u, out position, out tangent, out up);
    }

    /// <summary>Maps t (arc length) to a curve and that curve's own parameter.</summary>
    internal void ToCurve(float t, out int curve, out float u)
    {
        Build();
        int curves = CurveCount;
        t = closed ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
        float s = t * length;
        if (length <= 0)
        {
            curve = 0;
            u = 0;
            return;
        }
        // The last curve whose start lies at or before s.
        int lo = 0, hi = curves - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (curveStart[mid] <= s) lo = mid; else hi = mid - 1;
        }
        curve = lo;
        u = ParameterAt(curve, s - curveStart[curve]);
    }

    internal void EvaluateCurve(int curve, float u, out Vector3 position, out Vector3 tangent, out Vector3 up)
    {
        Points(curve, out var p0, out var p1, out var p2, out var p3);
        float v = 1 - u;
        position = v * v * v * p0 + 3 * v * v * u * p1 + 3 * v * u * u * p2 + u * u * u * p3;
        tangent = Derivative(p0, p1, p2, p3, u);
        var a = knots[curve].Rotation;
        var b = knots[(curve + 1) % knots.Count].Rotation;
        var upAxis = Vector3.Transform(Vector3.UnitY, Quaternion.Slerp(a, b, u));
        float tl = tangent.Length();
        if (tl > 1e-9f)
        {
            var dir = tangent / tl;
            var square = upAxis - Vector3.Dot(upAxis, dir) * dir;
            if (square.LengthSquared() > 1e-12f)
                upAxis = square;
        }
        up = Vector3.Normalize(upAxis);
    }

    /// <summary>The point of a curve at its own parameter <paramref name="u"/> (not by arc length).</summary>
    internal Vector3 CurvePoint(int curve, float u)
    {
        Points(curve, out var p0, out var p1, out var p2, out var p3);
        float v = 1 - u;
        return v * v * v * p0 + 3 * v * v * u * p1 + 3 * v * u * u * p2 + u * u * u * p3;
    }

    /// <summary>The length of one curve.</summary>
    internal float CurveLength(int curve)
    {
        Build();
        return table[curve * (Samples + 1) + Samples];
    }

    /// <summary>The spline's t (by arc length) of a curve's own parameter.</summary>
    internal float TOf(int curve, float u)
    {
        Build();
        if (length <= 0)
            return 0;
        int row = curve * (Samples + 1);
        u = Math.Clamp(u, 0f, 1f);
        int k = Math.Min((int)(u * Samples), Samples - 1);
        float into = table[row + k] + Arc(curve, k / (float)Samples, u);
        return Math.Clamp((curveStart[curve] + into) / length, 0f, 1f);
    }

    private void Points(int curve, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        var a = knots[curve];
        var b = knots[(curve + 1) % knots.Count];
        p0 = a.Position;
        p1 = a.Position + a.WorldTangentOut;
        p2 = b.Position + b.WorldTangentIn;
        p3 = b.Position;
    }

    private static Vector3 Derivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float v = 1 - u;
        return 3 * v * v * (p1 - p0) + 6 * v * u * (p2 - p1) + 3 * u * u * (p3 - p2);
    }

    // The length of a curve from u0 to u1 by five-point Gauss-Legendre (exact for the curve's speed up to degree 9).
    private float Arc(int curve, float u0, float u1)
    {
        Points(curve, out var p0, out var p1, out var p2, out var p3);
        float half = (u1 - u0) * 0.5f, mid = (u0 + u1) * 0.5f, sum = 0;
        for (int i = 0; i < 5; i++)
            sum += GaussW[i] * Derivative(p0, p1, p2, p3, mid + half * GaussX[i]).Length();
        return sum * half;
    }

    // The curve parameter at a length into the curve: the table brackets it, Newton's method with a bisection
    // guard finishes it.
    private float ParameterAt(int curve, float s)
    {
        int row = curve * (Samples + 1);
        float total = table[row + Samples];
        if (s <= 0 || total <= 0)
            return 0;
        if (s >= total)
            return 1;
        int k = 0;
        while (k < Samples - 1 && table[row + k + 1] < s)
            k++;
        float start = k / (float)Samples;
        float lo = start, hi = (k + 1) / (float)Samples;
        float baseLength = table[row + k];
        float segment = table[row + k + 1] - baseLength;
        float u = segment > 0 ? lo + (s - baseLength) / segment * (hi - lo) : lo;
        Points(curve, out var p0, out var p1, out var p2, out var p3);
        for (int i = 0; i < 8; i++)
        {
            float err = baseLength + Arc(curve, start, u) - s;
            if (MathF.Abs(err) < 1e-6f * MathF.Max(1, total))
                break;
            float speed = Derivative(p0, p1, p2, p3, u).Length();
            float next = speed > 1e-9f ? u - err / speed : (lo + hi) * 0.5f;
            if (err > 0) hi = u; else lo = u;
            u = next > lo && next < hi ? next : (lo + hi) * 0.5f;
        }
        return u;
    }

    private void Build()
    {
        if (!dirty)
            return;
        dirty = false;
        int curves = CurveCount;
        if (table.Length != curves * (Samples + 1))
            table = new float[curves * (Samples + 1)];
        if (curveStart.Length != curves)
            curveStart = new float[curves];
        length = 0;
        for (int c = 0; c < curves; c++)
        {
            curveStart[c] = length;
            int row = c * (Samples + 1);
            table[row] = 0;
            for (int k = 0; k < Samples; k++)
                table[row + k + 1] = table[row + k] + Arc(c, k / (float)Samples, (k + 1) / (float)Samples);
            length += table[row + Samples];
        }
    }

    private static void Check(in BezierKnot k)
    {
        if (!Finite(k.Position) || !Finite(k.TangentIn) || !Finite(k.TangentOut)
            || !float.IsFinite(k.Rotation.X) || !float.IsFinite(k.Rotation.Y) || !float.IsFinite(k.Rotation.Z) || !float.IsFinite(k.Rotation.W))
            throw new ArgumentException($"A spline knot must be finite, got {k}.");
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
