/*
 * Checks camera projection, the mirrored drawing space, virtual cameras and particles by their
 * numbers, without opening a window. MakeCamera supplies a test bed with a fixed screen size and a
 * main camera, and the calling test disposes the bed. Tests that need time set up their objects,
 * call Start, then Step with a count and usually a step length, and read transforms or counts
 * afterwards. Expected values follow from the set-up, such as distance, speed times time, or a
 * wall's near face.
 */
using System.Numerics;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;

namespace Scalo.Engine.Window.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The screen size is set by hand because no window provides one; the expected centre (640,
    /// 360) and top edge 720 come from it. The caller owns the returned bed.
    /// </summary>
    private static (EngineTestBed Bed, Camera Cam) MakeCamera()
    {
        var bed = new EngineTestBed();
        bed.Host.Application.ScreenWidth = 1280;
        bed.Host.Application.ScreenHeight = 720;
        var cam = bed.Host.CreateObject("Main Camera").AddComponent<Camera>();
        return (bed, cam);
    }

    [Fact]
    public void World_to_screen_follows_the_axis_conventions_and_rays_come_back_through_the_same_points()
    {
        var (bed, cam) = MakeCamera();
        using var _ = bed;
        // From z = -10 looking along +Z, the origin lies 10 ahead, which is the Z that
        // WorldToScreenPoint returns.
        cam.Transform.Position = new Vector3(0, 0, -10);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        Assert.Equal(10, centre.Z, 3);
        // +X is right, +Y is up on the screen (y counted up from the bottom).
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 640);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > 360);
        // The sign of Z is what tells a point behind the camera from one in front.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -20)).Z < 0, "behind the camera");
        // A 60° vertical view: a point at the top edge is tan(30°)·distance above the axis.
        Assert.Equal(720, cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(MathF.PI / 6) * 10, 0)).Y, 1);

        // The screen point keeps its depth in Z, so ScreenToWorldPoint can restore the exact
        // point. The ray gets only X and Y, so just its direction is checked; a dot product above
        // 0.9999 means less than about 0.8° off.
        foreach (var p in new[] { new Vector3(2, -1, 3), new Vector3(-4, 2, 8) })
        {
            var s = cam.WorldToScreenPoint(p);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            var toPoint = Vector3.Normalize(p - ray.Origin);
            Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.9999f, $"ray misses {p}");
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(back, p) < 1e-3f, $"{back} vs {p}");
        }

        // Turned to look along +X (yaw 90): the world's +Z is then to the left.
        cam.Transform.Position = Vector3.Zero;
        cam.Transform.LookAt(new Vector3(1, 0, 0));
        Assert.True(cam.WorldToScreenPoint(new Vector3(5, 0, 1)).X < 640);
    }

    /// <summary>
    /// Moving a point and then mirroring it must equal mirroring it and then moving it by the
    /// converted matrix. The uneven scale and the three rotation angles make a wrong order or sign
    /// show up.
    /// </summary>
    [Fact]
    public void Drawing_space_matrices_agree_with_mirrored_points()
    {
        var m = Matrix4x4.CreateScale(1, 2, 3) * Matrix4x4.CreateFromYawPitchRoll(0.4f, -0.3f, 0.2f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var d = WorldAxes.ToDrawing(m);
        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1, -2, 5) })
        {
            var viaWorld = WorldAxes.ToDrawing(Vector3.Transform(p, m));
            var viaDrawing = Vector3.Transform(WorldAxes.ToDrawing(p), d);
            Assert.True(Vector3.Distance(viaWorld, viaDrawing) < 1e-4f);
        }
        // One mirror flips the determinant's sign and a second restores it, so d keeps the sign of
        // m, whose determinant is 1 · 2 · 3 = 6.
        Assert.True(d.GetDeterminant() * m.GetDeterminant() > 0, "mirroring twice keeps the handedness of the pose");
    }

    [Fact]
    public void A_virtual_camera_orbits_its_target_by_its_axes_and_the_highest_priority_drives_the_main_camera()
    {
        var (bed, cam) = MakeCamera();
        using var _ = bed;
        var target = bed.Host.CreateObject("Player");
        target.Transform.Position = new Vector3(5, 0, 5);
        var rig = bed.Host.CreateObject("Rig").AddComponent<VirtualCamera>();
        rig.Follow = rig.LookAt = target.Transform;
        // A vertical axis of 0 keeps the orbit level, so at distance 4 the camera starts at (5, 0,
        // 5 - 4) = (5, 0, 1).
        rig.VerticalAxis.Value = 0;
        rig.CameraDistance = 4;
        var other = bed.Host.CreateObject("Other Rig").AddComponent<VirtualCamera>();
        // The rig keeps its default priority, which has to lie between this 1 and the 20 set at
        // the end for both IsLive checks to hold.
        other.Priority = 1;
        bed.Start();
        bed.Step(1);
        Assert.True(rig.IsLive && !other.IsLive);
        Assert.True(Vector3.Distance(cam.Transform.Position, new Vector3(5, 0, 1)) < 1e-3f);
        var onScreen = cam.WorldToScreenPoint(target.Transform.Position);
        Assert.Equal(640, onScreen.X, 1);

        rig.HorizontalAxis.InputValue = 1; // 300°/s
        bed.Step(15, 0.02); // 0.3 s: 90° to the right, the camera now stands on the target's -X side
        // Input is a speed, so it must go back to zero before the next step or the orbit would
        // turn past 90°.
        rig.HorizontalAxis.InputValue = 0;
        bed.Step(1);
        Assert.Equal(90, rig.HorizontalAxis.Value, 1);
        Assert.True(Vector3.Distance(cam.Transform.Position, new Vector3(1, 0, 5)) < 0.05f, $"{cam.Transform.Position}");

        rig.VerticalAxis.InputValue = 10; // far past the limit
        bed.Step(10, 0.02);
        // Compared without tolerance: the axis has to stop exactly on its limit.
        Assert.Equal(80, rig.VerticalAxis.Value);

        other.Priority = 20;
        // No step runs after the change, so IsLive must answer from the new priority at once.
        Assert.True(other.IsLive);
    }

    /// <summary>
    /// In each row that expects no pull, one condition is missing: the wall is a trigger, sits on a
    /// layer left out of the mask, or the mask is empty.
    /// </summary>
    [Theory]
    [InlineData("solid", true)]
    [InlineData("trigger", false)]
    [InlineData("other layer", false)]
    [InlineData("not watched", false)]
    public void A_virtual_camera_pulls_in_in_front_of_a_wall_at_once_and_eases_back_out_once_it_is_gone(string wall, bool pulls)
    {
        var (bed, cam) = MakeCamera();
        using var _ = bed;
        var target = bed.Host.CreateObject("Player");
        var rig = bed.Host.CreateObject("Rig").AddComponent<VirtualCamera>();
        rig.Follow = rig.LookAt = target.Transform;
        rig.VerticalAxis.Value = 0;
        rig.CameraDistance = 6;
        // ~(1 << 5) watches every layer except 5, the one the "other layer" wall is put on; 0
        // watches none.
        rig.ObstacleLayers = wall == "not watched" ? 0 : ~(1 << 5);
        var block = bed.Host.CreateObject("Wall");
        // The wall is 0.5 deep around z = -3, so it spans -3.25 to -2.75, between the target at 0
        // and the camera's place at -6.
        block.Transform.Position = new Vector3(0, 0, -3);
        block.Transform.LocalScale = new Vector3(10, 10, 0.5f);
        block.Layer = wall == "other layer" ? 5 : 0;
        block.AddComponent<BoxCollider>().IsTrigger = wall == "trigger";
        bed.Start();
        bed.Step(1);
        // Not one frame behind the wall: in front of it, clear of it by the near plane's reach.
        float z = cam.Transform.Position.Z;
        if (!pulls)
        {
            Assert.Equal(-6, z, 1e-3f);
            return;
        }
        // The near face is at -2.75 and the clearance moves the limit towards the target, with
        // 0.01 of slack. The upper bound of -1 keeps the camera from ending up on the target.
        Assert.InRange(z, -2.75f + rig.ObstacleClearance - 0.01f, -1f);

        block.SetActive(false);
        bed.Step(1, 0.02);
        float next = cam.Transform.Position.Z;
        // After 0.02 s the camera must have moved outwards by at least 0.01 but not beyond -4,
        // which rules out both standing still and jumping to -6.
        Assert.InRange(next, -4f, z - 0.01f); // on the way out, no jump
        // 150 steps of 0.02 s give the easing 3 s to settle.
        bed.Step(150, 0.02);
        Assert.Equal(-6, cam.Transform.Position.Z, 1e-3f);
        // Back in the way: at once again.
        block.SetActive(true);
        // A single short step is allowed, so pulling in cannot be eased as moving out is.
        bed.Step(1, 0.02);
        Assert.InRange(cam.Transform.Position.Z, -2.75f, -1f);
    }

    [Fact]
    public void Particles_emit_at_their_rate_while_playing_and_die_after_their_lifetime()
    {
        var (bed, _) = MakeCamera();
        // The underscore above is a discard, as the camera is not needed, so the bed needs a named
        // variable to be disposed; elsewhere the underscore is itself that variable.
        using var b = bed;
        var ps = bed.Host.CreateObject("Sparks").AddComponent<ParticleSystem>();
        // With automatic play off, the first ten steps must produce nothing, so the later count
        // comes from Play alone.
        ps.PlayOnAwake = false;
        ps.EmissionRate = 50;
        ps.StartLifetime = 0.5f;
        ps.StartSpeed = 2;
        bed.Start();
        bed.Step(10, 0.02);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        bed.Step(10, 0.02); // 0.2 s at 50/s
        // 0.2 s · 50 = 10 particles, none old enough to die at 0.5 s; 9 is accepted because summed
        // step fractions can fall just short of the last one.
        Assert.InRange(ps.ParticleCount, 9, 10);
        ps.Stop();
        bed.Step(30, 0.02); // everyone outlives 0.5 s
        Assert.Equal(0, ps.ParticleCount);
        // Emit adds its particles while the system is stopped and without a step; Stop with clear
        // removes them just as directly, without waiting out their lifetime.
        ps.Emit(5);
        Assert.Equal(5, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }
}
