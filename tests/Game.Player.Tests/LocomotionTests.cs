/*
 * Pins down how the local player moves: run and sprint speed, view widening, the gravity limit,
 * jump timing and input blocking. Most tests place or settle the player, set the stick or call an
 * input method, step 0.02 s frames and measure the resulting position or state. The gravity test
 * instead sets fields and calls GetGravity directly, with no frame in between that could overwrite
 * them.
 */
using System.Numerics;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Tests;

public sealed class LocomotionTests
{
    /// <summary>
    /// Returns 5 on all three axes, which shows both that the vertical part scales gravity and that
    /// the sideways parts are dropped.
    /// </summary>
    private sealed class HeavyAbility : AbilityBase
    {
        public override Vector3 OnControllerGravity(Controller controller) => new(5, 5, 5);

        public override void OnDeactivated() { }
    }

    /// <summary>
    /// Average speed from the straight-line distance between two positions, ignoring height. The
    /// default 25 frames cover 0.5 s, and callers first run 20 frames so that the start-up is not
    /// measured.
    /// </summary>
    private static float HorizontalSpeed(PlayerRig rig, int frames = 25)
    {
        var p = rig.Local();
        var a = p.Transform.Position;
        rig.Bed.Step(frames);
        var b = p.Transform.Position;
        return new Vector2(b.X - a.X, b.Z - a.Z).Length() / (frames * 0.02f);
    }

    [Fact]
    public void Full_and_half_deflection_reach_one_speed_and_a_sprint_is_faster()
    {
        using var rig = new PlayerRig();
        rig.Place(Vector3.Zero);
        rig.Stick().Direction = new Vector2(0, 1);
        rig.Bed.Step(20);
        float full = HorizontalSpeed(rig);
        rig.Local().Teleport(new Vector3(0, -1, -10), false);
        rig.Settle();
        rig.Stick().Direction = new Vector2(0, 0.5f);
        rig.Bed.Step(20);
        float half = HorizontalSpeed(rig);

        Assert.InRange(full, 5.5f, 6.5f);
        // Half deflection must give the same speed as full, so the stick supplies a direction and
        // not a throttle.
        Assert.Equal(full, half, 0.05f);
        Assert.True(rig.Local().Transform.Position.Z > -10, "forward follows the camera's heading (+Z)");

        rig.Local().Teleport(new Vector3(0, -1, -15), false);
        rig.Settle();
        // The stick is still at half deflection, so the sprint factor applies to the same base
        // speed.
        rig.Local().InputSprint(true);
        rig.Bed.Step(20);
        Assert.Equal(full * PlayerTuning.SprintK, HorizontalSpeed(rig), 0.3f);
        Assert.Equal(AnimationState.sprint, rig.Local().animatorSync!.animState.Value);
    }

    [Fact]
    public void Sprint_widens_the_view_to_70_followed_by_a_tenth_per_physics_step()
    {
        using var rig = new PlayerRig();
        rig.Settle();
        var cam = rig.Hud().ConnectedCamera;
        Assert.Equal(60f, cam.FieldOfView);
        rig.Local().InputSprint(true);
        Assert.Equal(70f, rig.Local().targetFov);
        rig.Bed.Step(1);
        // Each step closes a tenth of the remaining gap: 60 + 0.1 × 10 = 61, then 61 + 0.1 × 9 =
        // 61.9.
        Assert.Equal(61f, cam.FieldOfView, 3);
        rig.Bed.Step(1);
        Assert.Equal(61.9f, cam.FieldOfView, 3);
        rig.Local().InputSprint(false);
        Assert.Equal(60f, rig.Local().targetFov);
    }

    [Fact]
    public void The_gravity_step_stays_at_or_above_minus_half_whatever_the_abilities_do()
    {
        using var rig = new PlayerRig();
        rig.Settle();
        var p = rig.Local();
        var heavy = p.abbilityList!.GameObject.AddComponent(new HeavyAbility { Activated = true });
        p.currentAbbilityes.Add(new AbilityTimer(heavy, 10));
        Assert.Equal(-0.1f, p.GetGravity().Y, 4); // grounded: −1 × 0.02 × 5

        p.isGrounded = false;
        // On its own −0.39 is above the limit, so a result of exactly −0.5 shows that the sum went
        // lower and was clamped.
        p.fallGravity = new Vector3(0, -0.39f, 0);
        var g = p.GetGravity();
        Assert.Equal(-0.5f, g.Y);
        Assert.Equal(Vector3.Zero with { Y = -0.5f }, g);
    }

    [Theory]
    [InlineData(10, true)]   // 0.2 s after walking off
    [InlineData(15, false)]  // 0.3 s after
    public void A_ground_jump_stays_allowed_for_a_quarter_second_after_walking_off_an_edge(int framesAfter, bool accepted)
    {
        using var rig = new PlayerRig();
        rig.Place(new Vector3(0, 1, 38));
        var p = rig.Local();
        rig.Stick().Direction = new Vector2(0, 1);
        Assert.True(rig.Bed.StepUntil(() => p.isFalling, 100), "never walked off");
        rig.Stick().Direction = Vector2.Zero;
        // Frames count from the first one seen falling. The stick is released first, and the zero
        // jumpVector below shows that no jump is under way before the request.
        rig.Bed.Step(framesAfter);
        Assert.Equal(0f, p.jumpVector.Y);

        p.Jump(true);
        Assert.Equal(accepted, p.jumpVector.Y > 0);
        Assert.Equal(accepted, p.isJumpingJumped);
    }

    [Fact]
    public void A_held_jump_jumps_again_on_every_landing()
    {
        using var rig = new PlayerRig();
        rig.Settle();
        var p = rig.Local();
        int jumps = 0;
        p.animatorSync!.TriggerApplied += t => { if (t == AnimationTrigger.jump) jumps++; };
        float top = 0;
        p.InputJump(true);
        // 250 frames are 5 s, enough for several full jumps. The wide range allows for timing
        // while still ruling out a single jump or one on each frame.
        for (int i = 0; i < 250; i++)
        {
            rig.Bed.Step();
            top = MathF.Max(top, p.Transform.Position.Y);
        }
        Assert.InRange(jumps, 3, 10);
        Assert.InRange(top, 1.2f, 2.5f);

        p.InputJump(false);
        // A jump begun before the release may still be in the air, so the player lands before the
        // count is taken.
        rig.Settle();
        int after = jumps;
        rig.Bed.Step(100);
        Assert.Equal(after, jumps);
    }

    [Fact]
    public void A_run_up_clears_a_three_metre_gap()
    {
        using var rig = new PlayerRig();
        // A gap from z = 20 (the floor's end) to z = 23 with a landing beyond.
        foreach (var h in new[] { rig.Bed.Server.Host, rig.Bed.Clients[0].Host })
            PlayerRig.Box(h, "Landing", new Vector3(0, -0.5f, 27), new Vector3(10, 1, 8));
        rig.Place(new Vector3(0, 0, 8));
        var p = rig.Local();
        rig.Stick().Direction = new Vector2(0, 1);
        Assert.True(rig.Bed.StepUntil(() => p.Transform.Position.Z > 19.4f, 200));
        p.Jump(true);
        // Stops on either outcome, a metre past the far edge or below the floor, and the height
        // check then tells them apart.
        Assert.True(rig.Bed.StepUntil(() => p.Transform.Position.Z > 24f || p.Transform.Position.Y < -1f, 200));
        Assert.True(p.Transform.Position.Y > -0.2f, $"fell into the gap at z {p.Transform.Position.Z}");
    }

    [Fact]
    public void Blocking_input_freezes_movement_and_the_probe()
    {
        using var rig = new PlayerRig();
        rig.Settle();
        var p = rig.Local();
        p.BlockInput = true;
        rig.Stick().Direction = new Vector2(1, 0);
        // Cleared by hand so that a non-null value later can only come from the probe running
        // again.
        p.groundObject = null;
        var at = p.Transform.Position;
        rig.Bed.Step(30);
        Assert.Equal(at, p.Transform.Position);
        Assert.Null(p.groundObject);
        Assert.Equal(0f, rig.Hud().ConnectedCamera.HorizontalAxis.InputValue);

        // The stick is still held to the right, so lifting the block is enough to start the
        // movement.
        p.BlockInput = false;
        rig.Bed.Step(30);
        Assert.NotNull(p.groundObject);
        Assert.True(p.Transform.Position.X > at.X + 1);
    }
}
