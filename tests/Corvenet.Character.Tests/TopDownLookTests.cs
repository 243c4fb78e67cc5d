/*
 * Checks the rig that carries the top-down camera by running it in a simulated room and reading
 * back transforms, the aim and the bounds answer. Each test builds its own CharacterBed, takes the
 * owner's PlayerCharacterTopDownLook from it and sets up fields, scene, pointer or input; where
 * the result needs frames, Step or Run advances time first. Where a test calls into the look right
 * after building the bed, it makes the owner's host current beforehand. The expected easing
 * numbers rest on a 0.02 s frame, so changing the step or a rate moves them.
 */
using System.Numerics;
using Corvenet.Bridges.RoomSync.Character;
using Corvenet.Bridges.RoomSync.Character.Demo;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;

namespace Corvenet.Character.Tests;

/// <summary>The top-down camera rig on the owner's client: distances, the line of sight, the turn, the aim and the bounds.</summary>
public sealed class TopDownLookTests
{
    /// <summary>
    /// Angles are compared as 0 to 360 degrees: the turn test expects 350 rather than -10, and
    /// facing +X reads as 90.
    /// </summary>
    private static float Yaw(Transform t) => MathUtil.ToEulerDegrees(t.Rotation).Y;

    /// <summary>
    /// A maximum below the minimum is raised to one above it (20 + 1 = 21), and the start distance
    /// of 15 is lifted to the minimum of 20. The camera is still placed at 15, which leaves a gap
    /// to ease across.
    /// </summary>
    [Fact]
    public void An_inverted_distance_range_is_repaired_and_the_camera_eases_from_the_start_distance_to_the_nearest()
    {
        using var bed = new CharacterBed(CharacterDemoView.TopDown, tune: go =>
        {
            var look = go.GetComponent<PlayerCharacterTopDownLook>()!;
            (look.minDistance, look.maxDistance, look.startDistance) = (20, 15, 15);
        });
        var look = bed.Own<PlayerCharacterTopDownLook>();
        Assert.Equal(21f, look.maxDistance);
        Assert.Equal(20f, look.currentCameraDistance);
        var camera = look.lookCamera!.Transform;
        float z = camera.LocalPosition.Z;
        Assert.InRange(z, -20f, -15f);
        // Placed at -15, then each frame a tenth (0.02 s × 5) of the way to -20: the gap is 5 × 0.9^frames.
        double frames = Math.Log((z + 20) / 5) / Math.Log(0.9);
        // The test does not fix how many frames the bed has run, so it recovers the count from the
        // position: z = -18.257 gives log(0.3487) / log(0.9) = 10. A whole number shows that the
        // same rate applied in each frame since placing.
        Assert.Equal(Math.Round(frames), frames, 2);
        bed.Step();
        Assert.Equal(z + (-20 - z) * 0.1f, camera.LocalPosition.Z, 1e-4f);
    }

    [Fact]
    public void A_line_of_sight_hit_pulls_the_camera_in_front_of_it_and_snaps_the_rig_to_the_character()
    {
        // A roof whose underside the ray from the look-at point toward the camera meets 3 units out.
        const float hitAt = 3f;
        float pitch = 65f * MathF.PI / 180;
        using var bed = new CharacterBed(CharacterDemoView.TopDown, beforeStart: b =>
        {
            var roof = b.Clients[0].Host.CreateObject("Roof");
            // The underside lies half a unit below the roof's centre, at 1 + 3 × sin 65° = 3.72.
            // The ray has gone back 3 × cos 65° = 1.27 by then, well inside the roof's span from z
            // = -3.5 to 0.5.
            roof.Transform.Position = new Vector3(0, 1 + hitAt * MathF.Sin(pitch) + 0.5f, -1.5f);
            roof.Transform.LocalScale = new Vector3(4, 1, 4);
            roof.AddComponent<BoxCollider>();
        });
        var look = bed.Own<PlayerCharacterTopDownLook>();
        bed.Run(1.5);
        Assert.True(look.IsCameraCollided);
        Assert.Equal(hitAt, look.CameraCollisionDistance, 1e-3f);
        // The camera stops half a unit short of the hit, at 2.5, while the chosen distance stays
        // 15, so the obstruction does not overwrite what the camera returns to.
        Assert.Equal(-(hitAt - 0.5f), look.lookCamera!.Transform.LocalPosition.Z, 1e-2f);
        Assert.Equal(15f, look.currentCameraDistance);
        Assert.Equal(bed.Owner.Transform.Position + look.lookAtPoint, look.cameraRoot!.Transform.Position);
    }

    [Fact]
    public void The_rig_turns_the_short_way_through_zero()
    {
        using var bed = new CharacterBed(CharacterDemoView.TopDown);
        var look = bed.Own<PlayerCharacterTopDownLook>();
        var root = look.cameraRoot!.Transform;
        root.Rotation = MathUtil.FromEulerDegrees(0, 10, 0);
        look.currentCameraYawAngle = 350;
        bed.Step();
        // The short way from 10 to 350 is -20 degrees, and one frame covers 0.08 of it, giving
        // 8.4. Easing the plain difference of +340 would give 37.2 instead.
        Assert.Equal(10 - 20 * 0.08f, Yaw(root), 1e-3f);
        bed.Run(3);
        Assert.Equal(350f, Yaw(root), 1e-2f);
    }

    [Theory]
    [InlineData(0f, 0.99f, false)] // level, the mouse at the top edge: into the empty sky
    [InlineData(65f, 0.5f, true)]  // down at the ground
    public void The_aim_is_the_offset_to_the_point_under_the_mouse_or_forward_over_the_sky(float pitch, float pointerHeight, bool hits)
    {
        using var bed = new CharacterBed(CharacterDemoView.TopDown);
        var look = bed.Own<PlayerCharacterTopDownLook>();
        bed.Run(1);
        // The pitch is written straight onto the pivot, and the step that follows must leave it
        // alone for the row's angle to hold when the aim is taken.
        look.cameraXPoint!.Transform.LocalRotation = MathUtil.AngleAxis(pitch, Vector3.UnitX);
        var app = bed.Owner.Host.Application;
        bed.OwnerInput.Script.MovePointer(new Vector2(app.ScreenWidth / 2f, app.ScreenHeight * pointerHeight));
        bed.Step();
        var aim = look.AimDirection();
        if (hits)
        {
            Assert.NotEqual(Vector3.UnitZ, aim);
            Assert.Equal(0f, aim.Y + bed.Owner.Transform.Position.Y, 1e-3f); // a point on the ground, not normalized
        }
        else
        {
            Assert.Equal(Vector3.UnitZ, aim);
        }
    }

    /// <summary>
    /// The first two rows differ just in usePadding, so the switch alone decides there; the last
    /// shows that zero padding with the switch on still counts as inside.
    /// </summary>
    [Theory]
    [InlineData(false, 10000f, false)]
    [InlineData(true, 10000f, true)]
    [InlineData(true, 0f, false)]
    public void Without_padding_the_character_is_never_out_of_bounds(bool usePadding, float padding, bool outside)
    {
        using var bed = new CharacterBed(CharacterDemoView.TopDown);
        var look = bed.Own<PlayerCharacterTopDownLook>();
        look.usePadding = usePadding;
        look.minHorizontalPadding = look.minVerticalPadding = look.maxHorizontalPadding = look.maxVerticalPadding = padding;
        bed.Owner.Host.MakeCurrent();
        Assert.Equal(outside, look.IsCharacterOutOfBounds());
    }

    [Fact]
    public void Without_a_main_camera_the_aim_is_forward_and_the_character_in_bounds()
    {
        using var bed = new CharacterBed(CharacterDemoView.TopDown);
        var look = bed.Own<PlayerCharacterTopDownLook>();
        // Padding is on so that the false below comes from the missing camera and not from the
        // switch.
        look.usePadding = true;
        EngineObject.Destroy(look.lookCamera!.GameObject);
        bed.Run(0.2);
        Assert.Null(RenderWorld.For(bed.Owner.Host).MainCamera);
        Assert.Equal(Vector3.UnitZ, look.AimDirection());
        Assert.False(look.IsCharacterOutOfBounds());
        bed.Input.Set(1, 1);
        // Nothing is asserted after this run: the test passes if moving without a camera throws no
        // exception.
        bed.Run(0.2); // the look is not ready without its camera; the movement still aims
    }

    [Fact]
    public void After_the_camera_is_handed_back_the_rig_stops_following()
    {
        using var bed = new CharacterBed(CharacterDemoView.TopDown);
        var look = bed.Own<PlayerCharacterTopDownLook>();
        // Taken before detaching, because DetachCamera clears lookCamera and the camera's
        // transform is still needed for the checks.
        var camera = look.lookCamera!.Transform;
        bed.Owner.Host.MakeCurrent();
        look.DetachCamera();
        Assert.Null(look.lookCamera);
        Assert.Null(camera.Parent);
        Assert.Equal(new Vector3(0, 6, -10), camera.Position); // where the yard put it
        var rig = look.cameraRoot!.Transform.Position;
        // The character walks so that a rig still following it would leave the recorded position.
        bed.Input.Set(0, 1);
        bed.Run(0.5);
        Assert.False(look.IsReady);
        Assert.Equal(rig, look.cameraRoot!.Transform.Position);
    }

    [Fact]
    public void With_the_right_button_held_the_character_faces_the_point_under_the_mouse()
    {
        using var bed = new CharacterBed(CharacterDemoView.TopDown);
        var look = bed.Own<PlayerCharacterTopDownLook>();
        // The camera has to settle first: the target is turned into a screen point once, and a
        // camera still easing would put a different world point under that pixel.
        bed.Run(1.5);
        var target = bed.Owner.Transform.Position + new Vector3(5, 0, 0);
        var screen = look.lookCamera!.WorldToScreenPoint(target);
        bed.OwnerInput.Script.MovePointer(new Vector2(screen.X, screen.Y)).Press(KeyCode.Mouse1);
        bed.Run(2);
        Assert.Equal(90f, Yaw(bed.Owner.Transform), 0.5f);
        // Released: with no input the character keeps facing that way.
        bed.OwnerInput.Script.Release(KeyCode.Mouse1);
        bed.Run(1);
        Assert.Equal(90f, Yaw(bed.Owner.Transform), 0.5f);
    }

    [Fact]
    public void Walking_goes_with_the_camera_rigs_yaw_whichever_way_the_character_faces()
    {
        using var bed = new CharacterBed(CharacterDemoView.TopDown);
        var look = bed.Own<PlayerCharacterTopDownLook>();
        look.currentCameraYawAngle = 90;
        // Three seconds let the rig finish its turn, so the walk is measured against a steady yaw
        // of 90.
        bed.Run(3);
        var from = bed.Owner.Transform.Position;
        bed.Input.Set(0, 1); // "up the screen" is +X once the rig faces +X
        bed.Run(1);
        var moved = bed.Owner.Transform.Position - from;
        Assert.True(moved.X > 4 && MathF.Abs(moved.Z) < 0.5f, "moved " + moved);
        // The character has also turned to face the way it walks.
        Assert.Equal(90f, Yaw(bed.Owner.Transform), 2f);
    }
}
