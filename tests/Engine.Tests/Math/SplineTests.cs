/*
 * Checks splines built from Bezier knots against shapes whose answers are known: straight lines,
 * circles, corners and a rail searched by brute force. The parameter t runs from 0 to 1 by arc
 * length over the whole spline, so most expected values are simply a fraction of the length. Open
 * splines clamp t and closed ones wrap it. The last test places a spline on a moved and turned
 * object and reads it in world space.
 */
using System.Numerics;
using Scalo.Engine.Mathematics.Splines;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Math;

public class SplineTests
{
    private const float K = 0.5522847f; // handle length of a cubic quarter circle, per unit of radius

    /// <summary>
    /// Builds a circle in the XZ plane from four knots a quarter turn apart, starting on +X and
    /// going towards +Z, so t grows with the angle.
    /// </summary>
    private static Spline Circle(float r, bool closed = true)
    {
        var s = new Spline { Closed = closed };
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            var p = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * r;
            // The direction of travel at angle a, at right angles to the radius. The knot takes it
            // negated as its incoming handle, so the curve passes through without a kink.
            var tangent = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * (K * r);
            s.Add(new BezierKnot(p, -tangent, tangent, Quaternion.Identity));
        }
        return s;
    }

    [Fact]
    public void A_line_reads_t_as_the_fraction_of_its_length_whatever_its_handles()
    {
        // Short handles make the curve's own parameter run unevenly; t by arc length stays even.
        var s = new Spline([
            new BezierKnot(Vector3.Zero, Vector3.Zero, new Vector3(1, 0, 0), Quaternion.Identity),
            new BezierKnot(new Vector3(10, 0, 0), new Vector3(-6, 0, 0), Vector3.Zero, Quaternion.Identity),
        ]);
        Assert.Equal(10f, s.GetLength(), 1e-4f);
        foreach (float t in new[] { 0f, 0.01f, 0.25f, 0.5f, 0.73f, 1f })
        {
            var p = s.EvaluatePosition(t);
            Assert.Equal(10 * t, p.X, 1e-3f);
            Assert.Equal(0f, p.Y, 1e-6f);
        }
        Assert.Equal(10f, s.EvaluatePosition(1.5f).X, 1e-4f); // an open spline clamps
        Assert.Equal(Vector3.UnitY, s.EvaluateUpVector(0.4f));
    }

    [Fact]
    public void An_arc_and_a_closed_loop_have_the_circle_s_length_points_and_tangents()
    {
        const float r = 5;
        var arc = new Spline([
            new BezierKnot(new Vector3(r, 0, 0), Vector3.Zero, new Vector3(0, 0, K * r), Quaternion.Identity),
            new BezierKnot(new Vector3(0, 0, r), new Vector3(K * r, 0, 0), Vector3.Zero, Quaternion.Identity),
        ]);
        // A quarter of a circle of radius 5 is about 7.854 long; the tolerance leaves room because
        // a cubic only approximates the arc.
        Assert.Equal(MathF.PI * r / 2, arc.GetLength(), 3e-4f * r);
        var mid = arc.EvaluatePosition(0.5f);
        // Half the arc is 45 degrees, where X and Z are both 5 times the root of one half, about
        // 3.536.
        Assert.Equal(r * MathF.Sqrt(0.5f), mid.X, 2e-3f);
        Assert.Equal(r * MathF.Sqrt(0.5f), mid.Z, 2e-3f);

        var loop = Circle(r);
        Assert.Equal(2 * MathF.PI * r, loop.GetLength(), 1e-3f * r);
        for (int i = 0; i <= 100; i++)
        {
            float t = i / 100f;
            loop.Evaluate(t, out var p, out var tangent, out var up);
            Assert.Equal(r, p.Length(), 2e-3f);
            Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(tangent), Vector3.Normalize(p)), 2e-3f);
            Assert.Equal(1f, up.Y, 1e-5f);
            // One hundredth of t is one hundredth of the way round.
            float angle = MathF.Atan2(p.Z, p.X);
            // Atan2 gives negative angles for the second half of the circle, so a full turn is
            // added. The small margin keeps a rounding error just below zero at the start from
            // becoming a whole turn.
            if (angle < -1e-4f) angle += 2 * MathF.PI;
            // At t = 1 the loop is back at its start, where Atan2 reads about 0 rather than a full
            // turn.
            if (i == 100) angle = 2 * MathF.PI;
            Assert.Equal(t * 2 * MathF.PI, angle, 2e-3f);
        }
        Assert.Equal(loop.EvaluatePosition(0.1f).X, loop.EvaluatePosition(1.1f).X, 1e-4f); // a closed spline wraps
        var chord = Vector3.Distance(loop.EvaluatePosition(0.3f), loop.EvaluatePosition(0.31f));
        // The chord is shorter than its arc by only about 0.00005 here, well inside the tolerance,
        // so it can stand in for the distance travelled.
        Assert.Equal(0.01f * loop.GetLength(), chord, 1e-3f);
    }

    [Fact]
    public void Knot_rotations_turn_the_up_vector_and_degenerate_splines_give_defined_results()
    {
        var banked = new Spline([
            new BezierKnot(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 3), Quaternion.Identity),
            new BezierKnot(new Vector3(0, 0, 9), new Vector3(0, 0, -3), Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)),
        ]);
        // A quarter turn about Z takes +Y to -X. Halfway along, the up vector has turned 45
        // degrees, which leaves the root of one half in Y.
        Assert.Equal(-1f, banked.EvaluateUpVector(1).X, 1e-4f);
        Assert.Equal(MathF.Sqrt(0.5f), banked.EvaluateUpVector(0.5f).Y, 1e-3f);

        // A corner knot (no tangents) has a zero tangent there; the rail then looks a little further on.
        var corner = new Spline([new BezierKnot(Vector3.Zero), new BezierKnot(new Vector3(4, 0, 0)), new BezierKnot(new Vector3(4, 0, 4))]);
        // Both legs are 4 long, so t = 0.5 falls exactly on the corner and 0.51 lies on the second
        // leg, which runs along +Z.
        Assert.Equal(Vector3.Zero, corner.EvaluateTangent(0.5f));
        Assert.True(corner.EvaluateTangent(0.51f).Z > 0);

        var empty = new Spline();
        Assert.Equal(0f, empty.GetLength());
        Assert.Equal(Vector3.Zero, empty.EvaluatePosition(0.5f));
        Assert.Equal(Vector3.UnitY, empty.EvaluateUpVector(0.5f));
        var single = new Spline([new BezierKnot(new Vector3(1, 2, 3))]) { Closed = true };
        Assert.Equal(new Vector3(1, 2, 3), single.EvaluatePosition(0.7f));
        Assert.Equal(Vector3.Zero, single.EvaluateTangent(0.7f));
        // The query lies one unit from the only knot, so the distance less 1 must be zero.
        Assert.Equal(0f, SplineUtility.GetNearestPoint(single, new Vector3(1, 2, 4), out var n, out float t) - 1f, 1e-6f);
        Assert.Equal(new Vector3(1, 2, 3), n);
        Assert.Equal(0f, t);
        // Two knots in one place give a segment of zero length, where finding t by arc length must
        // not divide by zero.
        var stacked = new Spline([new BezierKnot(Vector3.One), new BezierKnot(Vector3.One)]);
        Assert.Equal(0f, stacked.GetLength());
        Assert.Equal(Vector3.One, stacked.EvaluatePosition(0.5f));
        Assert.Equal(Vector3.Zero, stacked.EvaluateTangent(0.5f));
        Assert.Throws<ArgumentException>(() => empty.Add(new BezierKnot(new Vector3(float.NaN, 0, 0))));
        Assert.Throws<ArgumentException>(() => corner.EvaluatePosition(float.NaN));
    }

    [Fact]
    public void The_nearest_point_matches_a_dense_search_at_a_thousand_seeded_points()
    {
        // An S-shaped rail with a loop's worth of turns: far branches nearly as close as the near one.
        var rail = new Spline([
            new BezierKnot(new Vector3(0, 0, 0), Vector3.Zero, new Vector3(4, 2, 0), Quaternion.Identity),
            new BezierKnot(new Vector3(6, 1, 6), new Vector3(2, 0, -3), new Vector3(-2, 0, 3), Quaternion.Identity),
            new BezierKnot(new Vector3(0, 3, 10), new Vector3(3, 0, -1), new Vector3(-3, 0, 1), Quaternion.Identity),
            new BezierKnot(new Vector3(-5, 0, 4), new Vector3(0, 0, 3), new Vector3(0, 0, -3), Quaternion.Identity),
        ]);
        const int dense = 20_000;
        var samples = new Vector3[dense + 1];
        for (int i = 0; i <= dense; i++)
            samples[i] = rail.EvaluatePosition(i / (float)dense);
        // A fixed seed repeats the same points on each run, so a failure can be reproduced.
        var random = new Random(1234);
        for (int n = 0; n < 1000; n++)
        {
            // Points fall in a box around the rail: X from -8 to 8, Y from -2 to 6, Z from -3 to
            // 13.
            var p = new Vector3(random.NextSingle() * 16 - 8, random.NextSingle() * 8 - 2, random.NextSingle() * 16 - 3);
            float d = SplineUtility.GetNearestPoint(rail, p, out var nearest, out float t);
            float best = float.MaxValue;
            for (int i = 0; i <= dense; i++)
                best = MathF.Min(best, Vector3.Distance(samples[i], p));
            // Checked from one side only, because the samples can miss the true nearest point and
            // the search may rightly find a smaller distance.
            Assert.True(d <= best + 1e-3f, $"point {p}: found {d} at t {t}, dense search {best}");
            // Ties t to the distance: a correct distance returned with the t of another branch
            // fails here.
            Assert.Equal(d, Vector3.Distance(rail.EvaluatePosition(t), p), 1e-4f);
        }
    }

    [Fact]
    public void A_container_reads_its_spline_in_its_object_s_space()
    {
        using var bed = new EngineTestBed();
        var go = bed.Host.CreateObject("Rail");
        go.Transform.Position = new Vector3(0, 2, 0);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var rail = go.AddComponent<SplineContainer>();
        rail.Spline = new Spline([
            new BezierKnot(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 1), Quaternion.Identity),
            new BezierKnot(new Vector3(0, 0, 3), new Vector3(0, 0, -1), Vector3.Zero, Quaternion.Identity),
        ]);
        // Local +Z turned a quarter about Y is world +X.
        var p = rail.EvaluatePosition(1f / 3);
        // A third of the 3-long line is local (0, 0, 1), which the object's turn and height take
        // to world (1, 2, 0).
        Assert.Equal(1f, p.X, 1e-3f);
        Assert.Equal(2f, p.Y, 1e-5f);
        Assert.True(rail.EvaluateTangent(0.5f).X > 0);
        // The rail runs along world X at height 2, so the nearest point is (2, 2, 0), two thirds
        // of the way along. The offset is 3 in Y and 0.5 in Z, hence the root of 9.25.
        float d = rail.GetNearestPoint(new Vector3(2, 5, 0.5f), out var nearest, out float t);
        Assert.Equal(2f, nearest.X, 1e-3f);
        Assert.Equal(2f / 3, t, 1e-3f);
        Assert.Equal(MathF.Sqrt(9 + 0.25f), d, 1e-3f);
    }
}
