/*
 * Drives the first-person look of client 1's character through a CharacterBed and reads back the
 * cursor state, the view angles and the camera's transform. Mouse and movement axes come from the
 * bed's FixedInput and hold their value until changed, while Escape goes through the scripted
 * InputSystem, so the two can be combined in one frame. Each test builds its own bed, whose
 * constructor returns only after the look has taken over the camera and cursor.
 */
using System.Numerics;
using Corvenet.Bridges.RoomSync.Character;
using Corvenet.Bridges.RoomSync.Character.Demo;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Corvenet.Views;

namespace Corvenet.Character.Tests;

/// <summary>The first-person look on the owner's client: the cursor, the pitch limits, Escape, and handing the camera back.</summary>
public sealed class FirstPersonLookTests
{
    [Theory]
    [InlineData(CursorLockMode.None)]
    [InlineData(CursorLockMode.Confined)]
    [InlineData(CursorLockMode.Locked)]
    public void Becoming_the_local_player_locks_and_hides_the_cursor_whatever_state_it_was_in(CursorLockMode before)
    {
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson, beforeStart: b =>
        {
            var input = InputSystem.For(b.Clients[0].Host);
            input.LockState = before;
            // The pointer starts visible except in the Locked row, so the None and Confined rows
            // prove that both the lock and the visibility are changed.
            input.CursorVisible = before != CursorLockMode.Locked;
        });
        Assert.Equal(CursorLockMode.Locked, bed.OwnerInput.LockState);
        Assert.False(bed.OwnerInput.CursorVisible);
        // The observer's client has no local first-person character of client 1's: its cursor is its own player's.
        Assert.Equal(CursorLockMode.Locked, InputSystem.For(bed.Bed.Clients[1].Host).LockState);
    }

    /// <summary>
    /// Each unit of mouseY turns the pitch by 8 degrees, upward input making it smaller: five
    /// frames of 0.5 give -20. Ten frames of 1 would give -80 but stop at -60, and from there one
    /// frame of -1 gives -60 + 8 = -52.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 }, -60f)]
    [InlineData(new float[] { -1, -1, -1, -1, -1, -1, -1, -1, -1, -1 }, 60f)]
    [InlineData(new float[] { 1000 }, -60f)]
    [InlineData(new float[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f }, -20f)]
    // Held at the limit, the first move back turns at once: nothing beyond the limit was stored.
    [InlineData(new float[] { 1000, -1 }, -52f)]
    [InlineData(new float[] { -1000, 1 }, 52f)]
    public void The_pitch_never_leaves_the_look_angles(float[] mouseY, float pitch)
    {
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson);
        var look = bed.Own<PlayerCharacterFpsLook>();
        foreach (var y in mouseY)
        {
            bed.Input.mouseY = y;
            bed.Step();
            // Checked after each frame, not just at the end, so a pitch that overshoots and is
            // pulled back a frame later also fails.
            Assert.InRange(look.cameraRotation.X, look.minLookAngle, look.maxLookAngle);
        }
        Assert.Equal(pitch, look.cameraRotation.X, 1e-4f);
    }

    [Fact]
    public void Escape_frees_the_cursor_and_stops_the_turning_while_the_camera_follows_the_walk_and_a_second_escape_turns_again()
    {
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson);
        var look = bed.Own<PlayerCharacterFpsLook>();
        var camera = look.lookCamera!.Transform;
        bed.OwnerInput.Script.Tap(KeyCode.Escape);
        bed.Run(0.1);
        Assert.Equal(CursorLockMode.None, bed.OwnerInput.LockState);
        Assert.True(bed.OwnerInput.CursorVisible);

        var yaw = look.cameraRotation.Y;
        var rotation = camera.Rotation;
        var start = bed.Owner.Transform.Position;
        // Both axes are held for 25 frames: the mouse would turn the view if turning were still
        // on, and the walk moves the character so that the camera has something to follow. At 5
        // units a second, half a second covers about 2.5, hence the margin of 2.
        bed.Input.mouseX = 2;
        bed.Input.Set(0, 1);
        bed.Run(0.5);
        Assert.Equal(yaw, look.cameraRotation.Y);
        Assert.Equal(rotation, camera.Rotation);
        Assert.True(bed.Owner.Transform.Position.Z > start.Z + 2, "the character did not walk");
        Assert.Equal(look.CameraWorldPoint, camera.Position);

        // Only the walk is cleared. mouseX stays at 2, so the view turns as soon as Escape locks
        // the cursor again, with no new mouse input.
        bed.Input.Set(0, 0);
        bed.OwnerInput.Script.Tap(KeyCode.Escape);
        bed.Run(0.1);
        Assert.Equal(CursorLockMode.Locked, bed.OwnerInput.LockState);
        Assert.True(look.cameraRotation.Y > yaw + 5, "the view did not turn again");
    }

    private sealed class MenuView : UIView
    {
    }

    [Fact]
    public void A_view_that_frees_the_cursor_stops_the_turning_until_escape_locks_it_again()
    {
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson);
        var look = bed.Own<PlayerCharacterFpsLook>();
        var host = bed.Bed.Clients[0].Host;
        // The canvas and view are built outside the bed's stepping, so client 1's host is made
        // current first.
        host.MakeCurrent();
        var canvas = UiBuilder.Canvas(host, "Menu canvas");
        var menu = UiBuilder.Node("Menu", canvas).GameObject.AddComponent(new MenuView { id = "Menu", unlockCursor = true });
        menu.Show(true);
        Assert.Equal(CursorLockMode.None, bed.OwnerInput.LockState);

        var yaw = look.cameraRotation.Y;
        bed.Input.mouseX = 2;
        bed.Run(0.3);
        Assert.Equal(yaw, look.cameraRotation.Y);

        // One Escape is enough here because the view has already freed the cursor; the key acts on
        // the cursor's present state, not on a count of earlier presses.
        bed.OwnerInput.Script.Tap(KeyCode.Escape);
        bed.Run(0.1);
        Assert.Equal(CursorLockMode.Locked, bed.OwnerInput.LockState);
        Assert.True(look.cameraRotation.Y > yaw + 5, "the view did not turn again");
    }

    [Fact]
    public void Losing_the_character_hands_the_camera_back_to_its_first_parent_and_pose()
    {
        Transform? mount = null;
        // The camera gets its parent and local pose before the start, since the look records what
        // to restore when it takes the camera over during the spawn.
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson, beforeStart: b =>
        {
            var host = b.Clients[0].Host;
            mount = host.CreateObject("Camera mount").Transform;
            mount.Position = new Vector3(3, 4, 5);
            var camera = RenderWorld.For(host).MainCamera!.Transform;
            camera.SetParent(mount, worldPositionStays: false);
            camera.LocalPosition = new Vector3(0, 1, -2);
            camera.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        });
        var look = bed.Own<PlayerCharacterFpsLook>();
        // The transform is kept in a local because lookCamera is null once the camera has been
        // handed back.
        var cameraTransform = look.lookCamera!.Transform;
        Assert.Null(cameraTransform.Parent); // the first-person view takes the camera off its mount

        var client = bed.Bed.Clients[0];
        client.Host.MakeCurrent();
        client.Manager.StopClient();
        bed.Run(0.1);
        Assert.Same(mount, cameraTransform.Parent);
        Assert.Equal(new Vector3(0, 1, -2), cameraTransform.LocalPosition);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), cameraTransform.LocalRotation);
        Assert.Null(look.lookCamera);
    }
}
