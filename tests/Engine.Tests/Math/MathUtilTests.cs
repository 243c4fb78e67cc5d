/*
 * Checks the angle, rotation and smoothing helpers against values worked out by hand. Angles are
 * in degrees, yaw runs from +Z towards +X, and rotations are mostly judged by where they send an
 * axis, because different angles or quaternions can stand for the same turn. The edge cases are
 * part of the contract: zero or parallel directions, fractions outside 0 to 1, and a time step of
 * zero.
 */
using System.Numerics;
using Scalo.Engine.Mathematics;

namespace Scalo.Engine.Tests.Math;

public class MathUtilTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 5)]
    [InlineData(10, 200, 359)]
    [InlineData(89, 0, 0)]
    public void Euler_angles_read_back_as_given_in_0_to_360(float x, float y, float z)
    {
        // The angles are compared as plain numbers, without wrapping, so 359.98 read back for 0
        // would fail although the rotation is nearly the same.
        var back = MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(x, y, z));
        Near(new Vector3(x, y, z), back, 0.05f);
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Fact]
    public void Negative_and_large_angles_read_back_wrapped()
    {
        Near(new Vector3(0, 270, 0), MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(0, -90, 0)), 0.05f);
        Near(new Vector3(0, 30, 0), MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(0, 390, 0)), 0.05f);
        // Straight down: yaw and roll share an axis; the rotation still turns +Z to -Y.
        var down = MathUtil.FromEulerDegrees(90, 40, 0);
        Near(MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(down)).Rotate(Vector3.UnitZ), down.Rotate(Vector3.UnitZ));
    }

    [Theory]
    [InlineData(1, 0, 90)]
    [InlineData(0, 1, 0)]
    [InlineData(-1, 0, 270)]
    [InlineData(0, -1, 180)]
    [InlineData(1, 1, 45)]
    public void Yaw_is_atan2_of_x_and_z_and_look_rotation_agrees(float x, float z, float yaw)
    {
        var dir = new Vector3(x, 0, z);
        // For (-1, 0) the arc tangent gives -90, which must be reported as 270.
        Assert.Equal(yaw, MathUtil.Yaw(dir), 3);
        var q = MathUtil.LookRotation(dir, Vector3.UnitY);
        Near(Vector3.Normalize(dir), q.Rotate(Vector3.UnitZ));
        Near(Vector3.UnitY, q.Rotate(Vector3.UnitY));
        Assert.Equal(yaw % 360f, MathUtil.ToEulerDegrees(q).Y, 1);
        Near(q.Rotate(Vector3.UnitZ), MathUtil.AngleAxis(yaw, Vector3.UnitY).Rotate(Vector3.UnitZ));
    }

    [Fact]
    public void Look_rotation_handles_degenerate_directions()
    {
        // A zero direction has nothing to look along and yields the identity instead of NaN from
        // normalizing it.
        Assert.Equal(Quaternion.Identity, MathUtil.LookRotation(Vector3.Zero, Vector3.UnitY));
        var up = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitY); // forward parallel to up
        Near(Vector3.UnitY, up.Rotate(Vector3.UnitZ));
        Assert.True(float.IsFinite(up.W));
    }

    [Fact]
    public void Interpolations_clamp_their_fraction()
    {
        Assert.Equal(10f, MathUtil.Lerp(0, 10, 2f));
        Assert.Equal(0f, MathUtil.Lerp(0, 10, -1f));
        var a = Quaternion.Identity;
        var b = MathUtil.AngleAxis(90, Vector3.UnitY);
        // A fraction of 5 counts as 1, so the result lies on b and the angle between them is zero.
        Assert.Equal(0f, MathUtil.Angle(b, MathUtil.Slerp(a, b, 5f)), 2);
        Assert.Equal(45f, MathUtil.Angle(a, MathUtil.Slerp(a, b, 0.5f)), 2);
        Assert.Equal(0f, MathUtil.InverseLerp(3, 3, 3)); // no division by zero
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    public void Move_towards_never_overshoots(float from, float to, float step, float expected)
    {
        // The step is a size without a sign; the direction comes from the target. From 10 to 0
        // with step 4 gives 6, and a step of 30 towards 10 stops at 10.
        Assert.Equal(expected, MathUtil.MoveTowards(from, to, step));
        Near(new Vector3(expected, 0, 0), MathUtil.MoveTowards(new Vector3(from, 0, 0), new Vector3(to, 0, 0), step));
    }

    /// <summary>
    /// The difference is wrapped into half a turn either way: 350 - 10 = 340 becomes -20, and 90 -
    /// 720 = -630 becomes 90. Exactly half a turn stays positive.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 90f, 90f)]
    public void Delta_angle_takes_the_short_way(float a, float b, float expected) =>
        Assert.Equal(expected, MathUtil.DeltaAngle(a, b), 3);

    [Fact]
    public void Smooth_damp_settles_on_the_target_without_overshooting()
    {
        // The velocity is carried from call to call by reference. 200 steps of 0.02 s are 4 s,
        // over 13 smoothing times, which is ample for settling.
        float x = 0f, v = 0f, max = 0f;
        for (int i = 0; i < 200; i++)
        {
            x = MathUtil.SmoothDamp(x, 10f, ref v, 0.3f, 0.02f);
            max = MathF.Max(max, x);
        }
        Assert.Equal(10f, x, 2);
        Assert.True(max <= 10f + 1e-4f);

        var p = Vector3.Zero;
        var pv = Vector3.Zero;
        for (int i = 0; i < 200; i++)
            p = MathUtil.SmoothDamp(p, new Vector3(0, 5, -5), ref pv, 0.3f, 0.02f);
        Near(new Vector3(0, 5, -5), p, 0.01f);
        Assert.Equal(0f, MathUtil.SmoothDamp(0f, 0f, ref v, 0.3f, 0f)); // a zero step is harmless
    }
}
