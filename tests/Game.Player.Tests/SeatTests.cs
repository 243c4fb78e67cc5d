/*
 * Covers the two ways of sitting: on a swing, where the player is held at the sit point, and free
 * sitting, where a rigidbody and a separate collider replace the character capsule. Swing() builds
 * a hinged seat with a trigger volume, and Seated() teleports a player into it and waits until the
 * seat has taken hold. From there the tests push the swing, leave it into free sitting, and stand
 * up. The rest check the sit button, trigger entry during free sitting, and that copies on other
 * clients ignore the calls.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Triggers.Movement;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Tests;

public sealed class SeatTests
{
    /// <summary>A swing hanging 2.45 above its seat at <paramref name="at"/>, with a seat volume and sit point.</summary>
    public static SitTrigger Swing(EngineHost host, Vector3 at)
    {
        var seat = host.CreateObject("Swing");
        seat.Transform.Position = at;
        seat.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.1f, 0.5f);
        var rb = seat.AddComponent<Rigidbody>();
        rb.Mass = 8f;
        var hinge = seat.AddComponent<HingeJoint>();
        // The hinge sits 2.45 above the seat and turns about X, so the seat swings in the Y-Z
        // plane. A negative X rate moves the hanging seat towards +z, which is forward.
        hinge.Anchor = new Vector3(0, 2.45f, 0);
        hinge.Axis = Vector3.UnitX;
        var point = host.CreateObject("SitPosition", seat.Transform);
        point.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        // The volume and the sit point are children of the seat and move with it, while the
        // trigger reaches the swinging body through sitRigidbody.
        var volume = host.CreateObject("Seat", seat.Transform);
        volume.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        volume.Transform.LocalScale = new Vector3(1.2f, 1f, 0.8f);
        volume.AddComponent<BoxCollider>().IsTrigger = true;
        return volume.AddComponent(new SitTrigger { SitPosition = point.Transform, sitRigidbody = rb });
    }

    /// <summary>
    /// The caller owns the returned rig and must dispose of it. Sitting down follows from the
    /// trigger during a step, hence the wait after the teleport.
    /// </summary>
    private static (PlayerRig Rig, SitTrigger Seat) Seated()
    {
        var rig = new PlayerRig();
        var seat = Swing(rig.Bed.Clients[0].Host, new Vector3(0, 0.6f, 10));
        rig.Settle();
        var p = rig.Local();
        p.Teleport(new Vector3(0, 0, 10), false);
        Assert.True(rig.Bed.StepUntil(() => p.currentSitTrigger == seat, 20), "never sat down");
        return (rig, seat);
    }

    /// <summary>
    /// Forward input as small as 0.01 already swings the seat, while backwards -0.05 does nothing
    /// and -0.1 does. The sign is that of the X rate, so forward is -1.
    /// </summary>
    [Theory]
    [InlineData(0.01f, -1)]
    [InlineData(-0.05f, 0)]
    [InlineData(-0.1f, 1)]
    [InlineData(0f, 0)]
    public void The_stick_swings_the_seat_forward_or_back_with_a_dead_zone_only_backwards(float forward, int sign)
    {
        var (rig, seat) = Seated();
        using var _ = rig;
        var p = rig.Local();
        Assert.True(p.isSitting);
        Assert.Equal(AnimationState.sit, p.animatorSync!.animState.Value);
        rig.Stick().Direction = new Vector2(0, forward);
        rig.Bed.Step(3);
        float w = seat.sitRigidbody!.AngularVelocity.X;
        // Rates below 0.01 count as rest, so slight physics jitter does not turn an expected 0
        // into a sign.
        Assert.Equal(sign, MathF.Abs(w) < 0.01f ? 0 : MathF.Sign(w));
        Assert.True(Vector3.Distance(p.Transform.Position, seat.SitPosition!.Position) < 1e-3f, "the player left the sit point");
    }

    [Fact]
    public void Leaving_a_swinging_seat_throws_into_free_sitting_with_its_velocity_and_a_second_jump_stands_up()
    {
        var (rig, seat) = Seated();
        using var _ = rig;
        var p = rig.Local();
        rig.Stick().Direction = new Vector2(0, 1);
        rig.Bed.Step(40);
        rig.Stick().Direction = Vector2.Zero;
        // Read before leaving, while the player still rides the seat. Despite the method's name,
        // the result is compared below with the thrown body's linear velocity, as a direction of
        // travel.
        var seatVelocity = seat.GetAngularVelocity();
        Assert.True(seatVelocity.Length() > 0.3f, $"the seat hardly moved: {seatVelocity}");

        p.SetIsSitting(false, true);
        // Leaving a seat does not stand the player up: isSitting stays true while the seat
        // reference is cleared and the body becomes dynamic. Only the later jump restores the
        // capsule.
        Assert.True(p.isSitting, "leaving the seat stood the player up");
        Assert.Null(p.currentSitTrigger);
        Assert.False(p.rigidbody!.IsKinematic);
        Assert.True(seat.isCooldown);
        rig.Bed.Step();
        var v = p.rigidbody.Velocity;
        // Height is dropped because gravity changes it during the step. A dot product above 0.9
        // allows about 26 degrees between the two horizontal directions.
        Assert.True(Vector3.Dot(Vector3.Normalize(v with { Y = 0 }), Vector3.Normalize(seatVelocity with { Y = 0 })) > 0.9f, $"thrown along {v}, the seat moved along {seatVelocity}");

        // Inside the seat's volume again while it cools down: not seated.
        seat.OnTriggerEnter(p.characterController!);
        Assert.Null(p.currentSitTrigger);
        Assert.True(rig.Bed.StepUntil(() => !seat.isCooldown, 200), "the seat kept cooling down");

        p.Jump(true);
        Assert.False(p.isSitting);
        Assert.True(p.rigidbody.IsKinematic);
        Assert.True(p.characterController!.Enabled);
        Assert.False(p.sittingCollider!.ActiveSelf);
    }

    [Fact]
    public void The_sit_button_toggles_free_sitting_and_standing_up_ends_a_climb()
    {
        using var rig = new PlayerRig();
        rig.Settle();
        var p = rig.Local();
        p.SetClimbing(true, 0, 1);
        p.TriggerSitting();
        Assert.True(p.isSitting);
        Assert.False(p.characterController!.Enabled);
        Assert.True(p.sittingCollider!.ActiveSelf);
        rig.Bed.Step(20);
        p.TriggerSitting();
        Assert.False(p.isSitting);
        // Sitting down began during a climb, so both the wall count and the climbing flag must be
        // cleared by the time the player stands.
        Assert.Equal((0, false), (p.climbCount, p.isClimbing));
        rig.Settle();
        Assert.True(p.isGrounded);
    }

    /// <summary>
    /// Records the name and type of each entering collider, so a failed count shows which one came
    /// in as well.
    /// </summary>
    private sealed class EnterCount : Component, ITriggerListener
    {
        public int Enters;
        public List<string> Who = new();

        public void OnTriggerEnter(Collider other) { Enters++; Who.Add(other.Name + ":" + other.GetType().Name); }
    }

    [Fact]
    public void A_teleport_in_free_sitting_leaves_the_capsule_off_so_a_trigger_is_entered_once()
    {
        using var rig = new PlayerRig();
        rig.Settle();
        var p = rig.Local();
        var zone = rig.Bed.Clients[0].Host.CreateObject("Zone");
        zone.Transform.Position = new Vector3(0, 1.5f, 20);
        zone.Transform.LocalScale = new Vector3(3, 2, 3);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var count = zone.AddComponent<EnterCount>();
        p.TriggerSitting();
        p.Teleport(new Vector3(0, -0.5f, 20), false);
        rig.Bed.Step(3);
        Assert.True(p.isSitting);
        // If the teleport switched the capsule back on, it could enter the zone beside the sitting
        // collider and raise the count to 2.
        Assert.False(p.characterController!.Enabled);
        Assert.True(count.Enters == 1, string.Join(",", count.Who));
    }

    [Fact]
    public void Other_copies_ignore_sitting()
    {
        using var rig = new PlayerRig(clients: 2);
        var copy = rig.CopyOf(0, rig.Bed.Clients[1]);
        copy.SetIsSitting(true, true);
        copy.TriggerSitting();
        Assert.False(copy.isSitting);
    }
}
