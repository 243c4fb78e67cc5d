/*
 * Runs the level's movement triggers against a real player: trampoline, wind, slide, carrying
 * platform and rotation reset. Triggers are placed with LevelKit on a chosen client's host, the
 * player is moved or walked into them, and frames are stepped until the effect shows. Several
 * tests read the trigger's own fields, such as direction or controller, next to the player's
 * position, to tell whether the trigger let go or the player merely stopped.
 */
using System.Numerics;
using Scalo.Engine.Mathematics;
using Scalo.Game.Levels.Triggers.Movement;

namespace Scalo.Game.Player.Tests;

public sealed class MovementTriggerTests
{
    [Fact]
    public void A_trampoline_push_of_3_5_fades_to_zero_below_0_02_and_a_bounce_during_the_fade_starts_it_again()
    {
        using var rig = new PlayerRig();
        var host = rig.Bed.Clients[0].Host;
        var tramp = LevelKit.Trigger(host, new Vector3(0, 0.2f, 10), new Vector3(2, 0.4f, 2), new Trampoline());
        rig.Settle();
        var p = rig.Local();
        float y0 = p.Transform.Position.Y;
        p.Teleport(new Vector3(0, -1, 10), false);
        Assert.True(rig.Bed.StepUntil(() => tramp.direction != Vector3.Zero, 5), "no bounce");
        // The lower bound allows one fade step to have run before the value is read: 3.5 × 0.9 =
        // 3.15, less a little for rounding.
        Assert.InRange(tramp.direction.Y, Trampoline.Push * 0.9f - 1e-4f, Trampoline.Push);
        Assert.Equal(0f, tramp.direction.X);
        rig.Bed.Step(20);
        Assert.True(p.Transform.Position.Y > y0 + 3, "the bounce did not lift the player");
        // Twenty fade steps leave about 3.5 × 0.9^20 ≈ 0.43. That is still above zero, so the next
        // entry happens during the fade.
        Assert.True(tramp.direction.Y < 1f);

        tramp.GetComponent<Scalo.Engine.Physics.BoxCollider>()!.Enabled = false; // no landing bounce in the count below
        tramp.OnTriggerEnter(p.characterController!);
        // The push is set back to the full value, not added to what was left.
        Assert.Equal(new Vector3(0, Trampoline.Push, 0), tramp.direction);
        int steps = 0;
        while (tramp.direction != Vector3.Zero && steps < 100)
        {
            rig.Bed.Step();
            steps++;
        }
        // After 50 steps the value is about 0.018, below the limit but not yet zero. The 51st step
        // finds it too small and clears it.
        Assert.Equal(51, steps); // 3.5 × 0.9^50 < 0.02 ≤ 3.5 × 0.9^49
        var smooth = tramp.smoothDirection;
        rig.Bed.Step(5);
        // Once the push is zero the trampoline stops updating, so its smoothed value stays as it
        // was.
        Assert.Equal(smooth, tramp.smoothDirection);
    }

    [Fact]
    public void Wind_builds_up_inside_fades_after_leaving_and_pushes_no_dead_player()
    {
        using var rig = new PlayerRig();
        var host = rig.Bed.Clients[0].Host;
        var wind = LevelKit.Trigger(host, new Vector3(0, 2, 0), new Vector3(8, 4, 8), new WindTrigger { direction = Vector3.UnitZ, force = 0.05f });
        wind.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0); // the wind blows along its own z: world +x
        rig.Place(new Vector3(-2, 0, 0));
        var p = rig.Local();
        Assert.True(wind.inTrigger);
        float x0 = p.Transform.Position.X;
        rig.Bed.Step(5);
        float early = p.Transform.Position.X - x0;
        rig.Bed.Step(5);
        float later = p.Transform.Position.X - x0 - early;
        // Two equal spans of 5 frames: a longer second distance means the push is still growing,
        // where a constant one would give equal distances.
        Assert.True(early > 0 && later > early, $"the push did not build up: {early} then {later}");
        Assert.Equal(1f, wind.smoothDirection.X, 1);

        Assert.True(rig.Bed.StepUntil(() => !wind.inTrigger, 200), "the wind never blew the player out");
        float outX = p.Transform.Position.X;
        // The push ends when the smoothed strength falls to 0.1, not when the player leaves. The
        // player must therefore drift on past outX and then stand still.
        Assert.True(rig.Bed.StepUntil(() => wind.smoothDirection.Length() <= 0.1f, 100));
        Assert.True(p.Transform.Position.X > outX + 0.1f, "no fading push after leaving");
        float stopped = p.Transform.Position.X;
        rig.Bed.Step(20);
        Assert.Equal(stopped, p.Transform.Position.X, 3);

        p.Teleport(new Vector3(-2, -1, 0), false);
        rig.Bed.Step(3);
        Assert.True(wind.inTrigger);
        p.Dead(); // dead for its 3 s: the wind leaves it alone
        // The 11 frames from here take 0.22 s, well inside the 3 s of death, so a respawn cannot
        // disturb the position check.
        rig.Bed.Step();
        Assert.Null(wind.controller);
        Assert.False(wind.inTrigger);
        float deadX = p.Transform.Position.X;
        rig.Bed.Step(10);
        Assert.Equal(deadX, p.Transform.Position.X, 3);
    }

    [Fact]
    public void Wind_on_one_device_leaves_another_devices_player_alone()
    {
        using var rig = new PlayerRig(clients: 2);
        var wind = LevelKit.Trigger(rig.Bed.Clients[1].Host, new Vector3(0, 2, 12), new Vector3(8, 4, 8), new WindTrigger { force = 0.05f });
        rig.Place(new Vector3(0, 0, 12));
        rig.Bed.Step(20);
        // Confirms that the other player's copy really stands in the zone, since otherwise the
        // null controller would prove nothing.
        Assert.True(Vector3.Distance(rig.CopyOf(0, rig.Bed.Clients[1]).Transform.Position, new Vector3(0, 0, 12)) < 0.2f, "the copy is not in the wind");
        Assert.Null(wind.controller);
        Assert.Equal(12f, rig.Local().Transform.Position.Z, 1);
    }

    [Fact]
    public void A_slide_zone_puts_the_local_player_into_sitting_physics()
    {
        using var rig = new PlayerRig();
        LevelKit.Trigger(rig.Bed.Clients[0].Host, new Vector3(0, 1, 10), new Vector3(4, 2, 4), new SlideTrigger());
        rig.Settle();
        var p = rig.Local();
        rig.Stick().Direction = new Vector2(0, 1);
        Assert.True(rig.Bed.StepUntil(() => p.isSitting, 200), "never started sliding");
        Assert.False(p.rigidbody!.IsKinematic);
        // Forward velocity on the now non-kinematic body shows that the run carries over into the
        // slide.
        Assert.True(p.rigidbody.Velocity.Z > 0, "the slide did not keep the run's velocity");
    }

    [Fact]
    public void A_carrying_platform_moves_the_player_one_unit_per_second_where_it_moves()
    {
        using var rig = new PlayerRig();
        var host = rig.Bed.Clients[0].Host;
        var carry = LevelKit.Trigger(host, new Vector3(0, 1, 10), new Vector3(6, 2, 6), new TransformTrigger());
        rig.Place(new Vector3(0, 0, 10));
        var p = rig.Local();
        Assert.Same(p, carry.controller);
        float x0 = p.Transform.Position.X;
        for (int i = 0; i < 50; i++)
        {
            // The platform covers 3 units in these 50 frames but the player 1, so it gives a
            // direction at a fixed speed. The player ends 2 units off centre, still inside the
            // zone's half width of 3.
            carry.Transform.Position += new Vector3(0.06f, 0, 0); // 3 units per second
            rig.Bed.Step();
        }
        Assert.Equal(x0 + 1f, p.Transform.Position.X, 1);
        Assert.Equal(10f, p.Transform.Position.Z, 2);
    }

    [Fact]
    public void A_player_in_a_reset_zone_turns_the_listed_objects_back_to_rest()
    {
        using var rig = new PlayerRig();
        var host = rig.Bed.Clients[0].Host;
        var turnstile = PlayerRig.Box(host, "Turnstile", new Vector3(5, 1, 0), new Vector3(3, 2, 0.2f));
        turnstile.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0);
        var reset = LevelKit.Trigger(host, new Vector3(0, 1, 10), new Vector3(4, 2, 4), new ResetRotationTrigger());
        reset.data.Add(new RotatorData { Object = turnstile.Transform, rotationEuler = new Vector3(0, 10, 0) });
        rig.Bed.Step(20);
        // Stepping with the zone empty shows that the trigger needs a player inside before it
        // turns anything.
        Assert.Equal(90f, turnstile.Transform.EulerAngles.Y, 1); // nobody inside
        rig.Place(new Vector3(0, 0, 10));
        rig.Bed.Step(60);
        // The target is the listed 10 degrees, not zero. 60 frames give the turn from 90 time to
        // finish, and the comparison is to the nearest whole degree.
        Assert.Equal(10f, turnstile.Transform.EulerAngles.Y, 0);
    }
}
