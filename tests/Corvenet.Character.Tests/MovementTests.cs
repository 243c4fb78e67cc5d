/*
 * Exercises PlayerCharacterMovement on a server and two clients stepped by one manual clock. Input
 * is set on the owner's copy, which moves the CharacterController and reports its state to the
 * server; permissions are set on the server's copy and travel the other way. Tests that change a
 * permission therefore step until the owner has it before relying on it. Speeds, jump times and
 * report counts can be compared within tight bounds because a frame lasts 0.02 s unless a test
 * asks for another length.
 */
using System.Numerics;
using Corvenet.Bridges.RoomSync.Character;
using Corvenet.Bridges.RoomSync.Character.Demo;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Physics;

namespace Corvenet.Character.Tests;

/// <summary>
/// Walking, running, jumping and falling on the owner's client, the server's permissions reaching it, and the
/// owner's reports of what it does, all on one manual clock.
/// </summary>
public sealed class MovementTests
{
    /// <summary>
    /// Leaves out the vertical part, because a grounded character is constantly pushed down and
    /// that push would otherwise count as speed.
    /// </summary>
    private static float HorizontalSpeed(CharacterBed bed)
    {
        var v = bed.Own<CharacterController>().Velocity;
        return new Vector2(v.X, v.Z).Length();
    }

    /// <summary>
    /// In first person the axes are not normalized, so (1, 1) at walking speed 5 gives 5 × √2 ≈
    /// 7.071; top-down normalizes them and stays at 5. Shift doubles the speed to 10 only where
    /// running is allowed, and without permission to move the speed is 0 whatever else is set.
    /// </summary>
    [Theory]
    [InlineData(CharacterDemoView.FirstPerson, 0f, 1f, false, true, true, 5f)]
    [InlineData(CharacterDemoView.FirstPerson, 1f, 1f, false, true, true, 7.0710678f)]
    [InlineData(CharacterDemoView.TopDown, 1f, 1f, false, true, true, 5f)]
    [InlineData(CharacterDemoView.TopDown, -1f, 0f, false, true, true, 5f)]
    [InlineData(CharacterDemoView.FirstPerson, 0f, 1f, true, true, true, 10f)]
    [InlineData(CharacterDemoView.TopDown, 0f, 1f, true, true, true, 10f)]
    [InlineData(CharacterDemoView.FirstPerson, 0f, 1f, true, false, true, 5f)]
    [InlineData(CharacterDemoView.FirstPerson, 0f, 1f, true, true, false, 0f)]
    [InlineData(CharacterDemoView.TopDown, 1f, 0f, false, true, false, 0f)]
    public void Speed_follows_the_input_shift_and_the_servers_permissions(CharacterDemoView view, float h, float v, bool shift, bool mayRun, bool mayMove, float expected)
    {
        using var bed = new CharacterBed(view);
        var server = bed.OnServer.GetComponent<PlayerCharacterMovement>()!;
        server.AllowRunning(mayRun);
        server.AllowMoving(mayMove);
        var own = bed.Own<PlayerCharacterMovement>();
        // The input is applied only after the permissions arrive; otherwise the owner would start
        // out under its earlier ones.
        Assert.True(bed.Bed.StepUntil(() => own.runningIsAllowed == mayRun && own.movementIsAllowed == mayMove), "the permissions did not reach the owner");
        if (shift)
            bed.OwnerInput.Script.Press(KeyCode.LeftShift);
        bed.Input.Set(h, v);
        bed.Run(0.5);
        Assert.Equal(expected, HorizontalSpeed(bed), 1e-3f);
        // The speed chosen is the walking or running one; a first-person diagonal goes faster than it.
        Assert.Equal(!mayMove ? 0f : shift && mayRun ? own.runSpeed : own.walkSpeed, own.CurrentMovementSpeed);
        // The server keeps what the owner reported.
        var onServer = bed.OnServer.GetComponent<PlayerCharacterMovement>()!;
        // Every row holds a movement axis, so walking depends on mayMove alone. A running
        // character is reported as walking too, so the running case expects (true, true).
        Assert.Equal((mayMove, mayMove && shift && mayRun), (onServer.IsWalking, onServer.IsRunning));
    }

    [Fact]
    public void While_moving_is_not_allowed_the_downward_push_stays_and_a_top_down_character_does_not_turn()
    {
        using var bed = new CharacterBed(CharacterDemoView.TopDown);
        bed.OnServer.GetComponent<PlayerCharacterMovement>()!.AllowMoving(false);
        var own = bed.Own<PlayerCharacterMovement>();
        Assert.True(bed.Bed.StepUntil(() => !own.movementIsAllowed));
        // Taken before the sideways input, which would turn a top-down character if it were
        // allowed to move.
        var facing = bed.Owner.Transform.Rotation;
        bed.Input.Set(1, 0);
        bed.Run(0.5);
        // The horizontal parts are zero but the downward push remains, which keeps the controller
        // grounded in the last assertion.
        Assert.Equal(new Vector3(0, -own.stickToGroundPower, 0), own.calculatedMovementDirection);
        Assert.Equal(facing, bed.Owner.Transform.Rotation);
        Assert.True(bed.Own<CharacterController>().IsGrounded);
    }

    [Fact]
    public void A_character_walked_off_a_ledge_keeps_its_speed_and_falls_at_three_times_gravity()
    {
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson);
        var own = bed.Own<PlayerCharacterMovement>();
        var controller = bed.Own<CharacterController>();
        // From the top of the stacked box (its top is 2 up), walked forward off its edge.
        bed.Reset(new Vector3(-9.6f, 2.05f, -5.2f));
        // The walk must begin from the box top; if the character were still falling after the
        // reset, the wait below would end at once and prove nothing about the ledge.
        Assert.True(controller.IsGrounded);
        bed.Input.Set(0, 1);
        Assert.True(bed.Bed.StepUntil(() => !controller.IsGrounded, 200), "the character did not leave the box");
        // Recorded in the first airborne frame. The input is then released, so an unchanged X and
        // Z one frame later shows that the axes do not steer or brake in the air.
        var kept = own.calculatedMovementDirection;
        bed.Input.Set(0, 0);
        bed.Step();
        var next = own.calculatedMovementDirection;
        Assert.Equal(kept.X, next.X);
        Assert.Equal(kept.Z, next.Z);
        // One frame of falling adds -9.81 × 3 × 0.02 = -0.5886 to the vertical speed.
        Assert.Equal(-9.81f * 3 * 0.02f, next.Y - kept.Y, 1e-4f);
    }

    [Fact]
    public void Holding_jump_starts_one_jump_a_second_the_first_at_once_and_the_next_grounded_frame_pushes_down_again()
    {
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson);
        var own = bed.Own<PlayerCharacterMovement>();
        var controller = bed.Own<CharacterController>();
        bed.OwnerInput.Script.Press(KeyCode.Space);
        var starts = new List<double>();
        bool pushedDownAfterFall = false;
        double t0 = bed.Owner.Host.Time.Time;
        float before = own.calculatedMovementDirection.Y;
        // 175 frames of 0.02 s make 3.5 s with the key held throughout.
        for (int frame = 0; frame < 175; frame++)
        {
            bed.Step();
            float y = own.calculatedMovementDirection.Y;
            // In the frame a jump starts, the vertical value is exactly jumpPower, before gravity
            // reduces it, so exact equality picks out one frame per jump. A landing shows as a
            // fall faster than the ground push, followed by exactly that push.
            if (y == own.jumpPower)
                starts.Add(bed.Owner.Host.Time.Time);
            else if (before < -own.stickToGroundPower && y == -own.stickToGroundPower)
                pushedDownAfterFall = true;
            before = y;
        }
        // 3.5 s held: jumps at once, then each a second after the one before (the last at about 3 s).
        Assert.Equal(4, starts.Count);
        Assert.True(starts[0] - t0 <= 0.02 + 1e-9, "the first jump waited: " + (starts[0] - t0));
        // A jump can begin only on a frame, so a gap may exceed one second by up to one frame of
        // 0.02 s, but may not be shorter; the 1e-6 absorbs rounding.
        for (int i = 1; i < starts.Count; i++)
            Assert.InRange(starts[i] - starts[i - 1], 1.0 - 1e-6, 1.0 + 0.02 + 1e-6);
        Assert.True(pushedDownAfterFall, "no grounded frame set the downward push back after a jump");
    }

    [Fact]
    public void While_moving_is_not_allowed_the_jump_availability_stays_as_it_was()
    {
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson);
        var own = bed.Own<PlayerCharacterMovement>();
        bed.OwnerInput.Script.Press(KeyCode.Space);
        // The key is down for this single frame, enough to start one jump; releasing it keeps a
        // second from starting later in the test.
        bed.Step(0.02);
        bed.OwnerInput.Script.Release(KeyCode.Space);
        bed.Step();
        Assert.False(own.IsJumpAvailable); // just jumped: the next one is a second away
        bed.OnServer.GetComponent<PlayerCharacterMovement>()!.AllowMoving(false);
        Assert.True(bed.Bed.StepUntil(() => !own.movementIsAllowed));
        // Two seconds is twice the jump delay, so availability would have come back by now if it
        // were refreshed while moving is forbidden. One frame after permission returns, it is.
        bed.Run(2);
        Assert.False(own.IsJumpAvailable);
        bed.OnServer.GetComponent<PlayerCharacterMovement>()!.AllowMoving(true);
        Assert.True(bed.Bed.StepUntil(() => own.movementIsAllowed));
        bed.Step();
        Assert.True(own.IsJumpAvailable);
    }

    [Fact]
    public void An_idle_owner_reports_about_once_a_second_and_starting_to_walk_reports_in_that_frame()
    {
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson);
        var own = bed.Own<PlayerCharacterMovement>();
        var onServer = bed.OnServer.GetComponent<PlayerCharacterMovement>()!;
        // Both counters already include reports from the spawn, so the test compares differences
        // from here.
        long sentBefore = own.MovementStateCommandsSent, receivedBefore = onServer.MovementStateReportsReceived;
        bed.Run(10);
        // Ten idle seconds at about one report a second give 10; one either way allows for where
        // the interval stood when counting began.
        Assert.InRange(own.MovementStateCommandsSent - sentBefore, 9, 11);
        Assert.InRange(onServer.MovementStateReportsReceived - receivedBefore, 9, 11);

        long sent = own.MovementStateCommandsSent;
        bed.Input.Set(0, 1);
        bed.Step();
        // A change of state is sent in the frame it happens rather than waiting for the next idle
        // report, so exactly one more command is counted.
        Assert.Equal(sent + 1, own.MovementStateCommandsSent);
        Assert.True(bed.Bed.StepUntil(() => onServer.IsWalking, 5), "the server did not hear the walk");
    }

    [Fact]
    public void A_client_that_does_not_own_the_character_cannot_report_for_it_and_server_operations_do_nothing_on_a_client()
    {
        using var bed = new CharacterBed(CharacterDemoView.FirstPerson);
        var onServer = bed.OnServer.GetComponent<PlayerCharacterMovement>()!;
        bed.Run(0.1);
        var observed = bed.Observed.GetComponent<PlayerCharacterMovement>()!;
        // The calls below are made directly on client 2's copy, so its host is made current first.
        bed.Bed.Clients[1].Host.MakeCurrent();
        observed.CmdUpdateMovementState(true, true);
        observed.AllowRunning(false);
        observed.AllowMoving(false);
        // Two frames leave time for a command to reach the server, so the unchanged server state
        // below means it was refused and not merely late.
        bed.Step();
        bed.Step();
        Assert.False(onServer.IsWalking);
        // The refusal is logged on the calling client. The test does not pass the text to Expect,
        // so the bed's dispose check also requires that it is not logged as an error or exception.
        Assert.True(bed.Bed.Clients[1].HasLogged("does not own it"));
        Assert.True(observed.runningIsAllowed && observed.movementIsAllowed && onServer.runningIsAllowed && onServer.movementIsAllowed);
    }

    [Fact]
    public void A_slow_first_frame_of_a_top_down_character_keeps_its_rotation()
    {
        // The character is built already turned by 90 degrees, so a turn toward the default facing
        // would show: the dot product would drop to cos 45° ≈ 0.707, far below 0.9999.
        using var bed = new CharacterBed(CharacterDemoView.TopDown, tune: go => go.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0));
        var facing = bed.Owner.Transform.Rotation;
        // 0.25 × 5 = 1.25, past a full turn. With no input the target must be the present facing,
        // or this one frame would swing the character right round to the wrong one.
        bed.Step(0.25); // Δt × 5 ≥ 1: the turn goes all the way to the target in one frame
        Assert.True(Quaternion.Dot(facing, bed.Owner.Transform.Rotation) > 0.9999f, "the character turned: " + bed.Owner.Transform.Rotation);
    }
}
