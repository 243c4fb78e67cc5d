/*
 * Checks the cannon ride against the clock, once with a player in it and once with the barrel
 * alone. Cannon builds a small cannon from plain objects, and the tests advance in steps of 0.02
 * s, asserting shortly before and shortly after each expected moment. The comments after the Run
 * and Step calls give the time since the start, so changing one duration shifts all that follow.
 * In the ride the player goes to the jump point, becomes a child of the shot position, turns with
 * the barrel and is thrown out sitting.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Triggers.Pickup;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Tests;

public sealed class CannonTests
{
    /// <summary>
    /// The jump point ends up at (0, 1, 9) in the world. The shot position hangs from the barrel,
    /// so it and a player parented to it turn along.
    /// </summary>
    private static CannonTrigger Cannon(EngineHost host)
    {
        var root = host.CreateObject("Cannon");
        root.Transform.Position = new Vector3(0, 0, 10);
        var barrel = host.CreateObject("Barrel", root.Transform);
        var jump = host.CreateObject("JumpPoint", root.Transform);
        jump.Transform.LocalPosition = new Vector3(0, 1, -1);
        var shot = host.CreateObject("ShotPosition", barrel.Transform);
        shot.Transform.LocalPosition = new Vector3(0, 2, 0);
        shot.Transform.Rotation = MathUtil.FromEulerDegrees(-45, 0, 0);
        // Does not play by itself, so IsPlaying later tells whether the cannon has fired.
        var fx = host.CreateObject("Burst", root.Transform).AddComponent(new ParticleSystem { PlayOnAwake = false });
        return root.AddComponent(new CannonTrigger { jumpPoint = jump.Transform, shotPosition = shot.Transform, force = 12, cannonGroup = barrel.Transform, cannonParticleSystem = fx });
    }

    [Fact]
    public void A_ride_approaches_loads_aims_and_shoots_the_player_forward_into_sitting()
    {
        using var rig = new PlayerRig();
        var cannon = Cannon(rig.Bed.Clients[0].Host);
        rig.Place(new Vector3(0, 0, 7));
        var p = rig.Local();
        int jumpsIn = 0, exits = 0;
        p.animatorSync!.TriggerApplied += t => { jumpsIn += t == AnimationTrigger.jumpInCannon ? 1 : 0; exits += t == AnimationTrigger.exitCannon ? 1 : 0; };
        var start = p.Transform.Position;
        p.EnterCannon(cannon);
        p.EnterCannon(cannon); // a second call while riding does nothing
        Assert.True(p.inCannon);

        rig.Bed.Step(3);
        var mid = p.Transform.Position;
        // After 0.06 s the player must be away from both ends, which a direct jump to the target
        // would fail.
        Assert.True(Vector3.Distance(mid, start) > 0.1f && Vector3.Distance(mid, cannon.jumpPoint!.Position) > 0.1f, "the approach is not gradual");
        rig.Bed.Step(3); // 0.12 s
        Assert.Equal(cannon.jumpPoint.Position, p.Transform.Position);
        // One trigger after two EnterCannon calls also shows that the second call was ignored.
        Assert.Equal(1, jumpsIn);
        Assert.Equal(Controller.CannonCameraDistance, p.targetDistance);
        Assert.Null(p.Transform.Parent);

        rig.Bed.Run(0.76); // 0.88 s
        Assert.Null(p.Transform.Parent);
        rig.Bed.Run(0.04); // 0.92 s
        Assert.Equal(cannon.shotPosition, p.Transform.Parent);
        Assert.True(cannon.isShooting);

        // Loading at about 0.9 s plus 1.1 s until the barrel fires puts the shot near 2.0 s,
        // between this check and the next.
        rig.Bed.Run(1.06); // 1.98 s
        Assert.True(p.inCannon);
        rig.Bed.Step(3); // 2.04 s
        Assert.False(p.inCannon);
        Assert.Null(p.Transform.Parent);
        Assert.Equal(1, exits);
        Assert.True(p.isSitting);
        Assert.Equal(p.startDistance, p.targetDistance);
        var forward = Vector3.Normalize(cannon.shotPosition!.Forward);
        var v = p.rigidbody!.Velocity;
        // The launch speed is force over mass. A dot product of 0.97 allows about 14 degrees of
        // deviation, and the factor 0.9 some loss of speed, as up to two steps may have passed
        // since the shot.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), forward) > 0.97f && v.Length() > 0.9f * cannon.force / Controller.SittingMass, $"shot along {v}, the barrel points along {forward}");
    }

    [Fact]
    public void The_barrel_turns_half_round_in_0_9_s_fires_0_2_s_later_and_is_back_1_4_s_after_that()
    {
        using var bed = new Scalo.Engine.Testing.EngineTestBed().Start();
        var cannon = Cannon(bed.Host);
        var barrel = cannon.cannonGroup!;
        cannon.StartRotateCannon();
        bed.Run(0.04);
        // At even speed the barrel would be at 180 * 0.04 / 0.9 = 8 degrees, under the lower
        // bound, so the turn has to begin faster than its average.
        Assert.InRange(MathUtil.Angle(barrel.Rotation, Quaternion.Identity), 10f, 170f);
        bed.Run(0.82); // 0.86 s
        Assert.True(MathUtil.Angle(barrel.Rotation, Quaternion.Identity) < 179.99f, "the turn was set before 0.9 s");
        bed.Run(0.06); // 0.92 s
        // Repeat brings the angle into 0 to 360, so a half turn reported as -180 also reads as
        // 180.
        Assert.Equal(180f, MathUtil.Repeat(barrel.EulerAngles.Y, 360f), 1);
        Assert.False(cannon.cannonParticleSystem!.IsPlaying);
        bed.Run(0.22); // 1.14 s
        Assert.True(cannon.cannonParticleSystem.IsPlaying);
        bed.Run(0.4); // 1.54 s: turning back
        Assert.True(cannon.isShooting);
        bed.Run(0.9); // 2.44 s
        Assert.True(cannon.isShooting);
        bed.Run(0.16); // 2.6 s
        // 0.9 s of turning, 0.2 s to the shot and 1.4 s back make 2.5 s, so the cannon is busy at
        // 2.44 s and free at 2.6 s.
        Assert.False(cannon.isShooting);
        Assert.Equal(0f, MathUtil.Angle(barrel.Rotation, Quaternion.Identity), 2);
    }
}
