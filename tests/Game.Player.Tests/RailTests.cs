/*
 * Puts a player on spline rails and checks the speed, height, facing and ending of the ride.
 * Rail() builds the spline, and Ride() places the capsule near its start, gives it an entry
 * velocity and calls StartRail directly. The last test instead lets the player run onto a tagged
 * box. After the first step railSpeed is a distance per step, from 0.05 up to 0.5, while right
 * after entry it still holds the entry speed in units per second.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics.Splines;
using Scalo.Engine.Physics;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Tests;

public sealed class RailTests
{
    /// <summary>A straight rail from <paramref name="from"/> to <paramref name="to"/> (even speed along it), tagged and with a thin box under its line.</summary>
    public static SplineContainer Rail(EngineHost host, Vector3 from, Vector3 to, bool withBox = false)
    {
        var go = host.CreateObject("Rail");
        // Tangents of a third of the line space the four Bezier control points evenly, which makes
        // the position linear in t: t = 0.25 lies a quarter of the way along.
        var third = (to - from) / 3;
        var rail = go.AddComponent(new SplineContainer
        {
            Spline = new Spline([new BezierKnot(from, -third, third, Quaternion.Identity), new BezierKnot(to, -third, third, Quaternion.Identity)]),
        });
        if (withBox)
        {
            var bar = host.CreateObject("RailBar", go.Transform);
            bar.Tag = Controller.RailTag;
            // The bar is 0.2 thick and its centre lies 0.1 below the line, so its top face is
            // level with the rail. It is turned by yaw alone, so it fits a level rail and would
            // not follow a slope.
            bar.Transform.Position = (from + to) / 2 - new Vector3(0, 0.1f, 0);
            bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X - from.X, to.Z - from.Z));
            bar.Transform.LocalScale = new Vector3(0.2f, 0.2f, Vector3.Distance(from, to));
            bar.AddComponent<BoxCollider>();
        }
        return rail;
    }

    // Starts a ride on a rail from (0, h0, 0) to (0, h1, 20) with the capsule at a given speed along +z.
    private static Controller Ride(PlayerRig rig, float h0, float h1, float entrySpeed)
    {
        var rail = Rail(rig.Bed.Clients[0].Host, new Vector3(0, h0, 0), new Vector3(0, h1, 20));
        var p = rig.Local();
        rig.Settle();
        // This is 10% along the rail, z = 2 of 20, with the height interpolated to match and the
        // root one unit lower. For h0 = 10 and h1 = 0 the rail is at 9 there and the root at 8.
        p.Teleport(new Vector3(0, h0 + (h1 - h0) * 0.1f, 2) - Vector3.UnitY, false);
        // Moving by entrySpeed * 0.02 in one 0.02 s step gives the capsule that velocity: 8
        // becomes 0.16 units. It must come after the teleport and before StartRail, which takes
        // speed and direction from it.
        p.characterController!.Move(new Vector3(0, 0, entrySpeed * 0.02f));
        p.StartRail(rail);
        Assert.True(p.onRail);
        return p;
    }

    /// <summary>
    /// A speed of -1 means the entry speed is left alone. Downhill, the slope is 10 / sqrt(20² +
    /// 10²) = 0.447, so one step adds 0.402 and 0.05 becomes 0.452. Uphill the same amount would
    /// take 0.05 below zero, so it stays at the lower limit.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Speeds => new()
    {
        // what, rail start height, end height, speed at the first step's start (set after entry), expected after one step
        { "entry at 8 units/s clamps to the top speed", 5, 5, -1, 0.5f },
        { "a level rail keeps the speed", 5, 5, 0.3f, 0.3f },
        { "downhill from the slowest grows by 0.9 x |slope|", 10, 0, 0.05f, 0.05f + 0.9f * 10f / MathF.Sqrt(500f) },
        { "uphill at the slowest stays the slowest", 0, 10, 0.05f, 0.05f },
        { "downhill at the top speed stays the top speed", 10, 0, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void A_ride_changes_its_speed_with_the_slope_within_the_limits(string what, float h0, float h1, float speed, float expected)
    {
        using var rig = new PlayerRig();
        var p = Ride(rig, h0, h1, 8f);
        Assert.Equal(8f, p.railSpeed, 2);
        if (speed >= 0)
            p.railSpeed = speed;
        rig.Bed.Step();
        Assert.True(MathF.Abs(expected - p.railSpeed) < 0.002f, $"{what}: {p.railSpeed}");
        Assert.Equal(AnimationState.onRail, p.animatorSync!.animState.Value);
    }

    [Fact]
    public void The_player_rides_a_fifth_above_the_rail_and_a_jump_or_the_servers_teleport_ends_the_ride()
    {
        using var rig = new PlayerRig();
        Assert.False(rig.Local().railParticle!.IsPlaying);
        var p = Ride(rig, 5, 5, 8f);
        Assert.False(p.railBackwards);
        Assert.True(p.railParticle!.IsPlaying, "no sparks");
        var z = p.Transform.Position.Z;
        rig.Bed.Step(10);
        Assert.Equal(5.2f, p.Transform.Position.Y, 3);
        // Ten steps at the top speed of 0.5 per step cover 5 units.
        Assert.Equal(z + 10 * 0.5f, p.Transform.Position.Z, 1);
        Assert.Equal(0f, p.GetModelTransform().EulerAngles.Y, 0); // faces along the ride

        p.Jump(true);
        Assert.False(p.onRail);
        Assert.False(p.railParticle.IsPlaying);
        Assert.True(p.jumpVector.Y > 0, "the jump off the rail had no lift");

        using var rig2 = new PlayerRig();
        var q = Ride(rig2, 5, 5, 8f);
        var serverCopy = rig2.CopyOf(0, rig2.Bed.Server);
        // Sent from the server's copy to the owning client, so the ride ends only once the call
        // has arrived; hence the wait of up to 20 steps.
        Controller.TeleportCall.Send(serverCopy, serverCopy.ConnectionToClient, new Vector3(0, 0, -5));
        Assert.True(rig2.Bed.StepUntil(() => !q.onRail, 20), "the server's teleport did not end the ride");
        Assert.Equal(-5f, q.Transform.Position.Z, 1);
    }

    [Fact]
    public void A_ride_against_the_splines_direction_runs_backwards_and_does_not_end_at_the_splines_end()
    {
        using var rig = new PlayerRig();
        var p = Ride(rig, 5, 5, -8f);
        Assert.True(p.railBackwards);
        // From z = 2 the start of the line is a few steps away, so most of the 30 steps test that
        // the player is held there and stays on the rail.
        rig.Bed.Step(30);
        Assert.True(p.onRail);
        Assert.Equal(-0.5f, p.Transform.Position.Z, 1); // held half a unit past the start of the line
        Assert.Equal(180f, p.GetModelTransform().EulerAngles.Y, 0);
    }

    [Fact]
    public void Running_onto_ground_tagged_as_rail_starts_the_ride_unless_sitting()
    {
        using var rig = new PlayerRig();
        var host = rig.Bed.Clients[0].Host;
        Rail(host, new Vector3(0, 0.3f, 5), new Vector3(0, 0.3f, 15), withBox: true);
        rig.Place(new Vector3(0, 0, 0));
        var p = rig.Local();
        rig.Stick().Direction = new Vector2(0, 1);
        Assert.True(rig.Bed.StepUntil(() => p.onRail, 100), "never got on the rail");
        // The stick is released once the ride has begun, so the rest of the way to z = 15 is
        // covered by the ride itself.
        rig.Stick().Direction = Vector2.Zero;
        Assert.False(p.railBackwards);
        Assert.True(rig.Bed.StepUntil(() => p.Transform.Position.Z > 14.9f, 100));
        Assert.True(p.onRail);

        p.Jump(true);
        Assert.False(p.onRail);
        rig.Bed.Step(3); // still above the rail's bar: no new ride straight after the jump
        Assert.False(p.onRail, "the jump off the rail grabbed it again at once");
        p.TriggerSitting();
        Assert.True(p.isSitting);
        // StartRail is called directly, so the refusal comes from the sitting state and not from
        // the player missing the bar.
        p.StartRail(host.FindObjectOfType<SplineContainer>()!);
        Assert.False(p.onRail);
    }
}
