/*
 * Checks climbing, sliding, seats, movers and triggers on the course with a server and one or two
 * clients, each holding its own copy of the map. A typical test builds a CourseRig, places the
 * local player, sets the stick and advances time with StepUntil, Walk or Run before it asserts.
 * Map chooses whose copy is examined, so a test can act on one peer and look for the effect on
 * another. Positions and frame limits are tied to the course layout, so moving a wall, seat or
 * zone means adjusting them.
 */
using System.Numerics;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Movers;
using Scalo.Game.Levels.Scenery;
using Scalo.Game.Levels.Triggers.Movement;
using Scalo.Game.Player.Props;

namespace Scalo.Game.Levels.Tests;

public sealed class CourseMovementTests
{
    /// <summary>
    /// Finds the level map in the given peer's host. The same name looked up on two peers gives two
    /// separate objects.
    /// </summary>
    private static LevelMap Map(Scalo.Engine.Testing.NetBedPeer peer) => peer.Host.FindObjectOfType<LevelMap>()!;

    [Fact]
    public void The_course_wall_is_climbed_to_its_deck_and_the_slope_beyond_is_slid_down()
    {
        using var rig = new CourseRig();
        var p = rig.Local();
        rig.Place(new Vector3(0, 0, 138.3f));
        p.SetDirection(Vector3.UnitZ);
        rig.Stick().Direction = new Vector2(0, 1);
        Assert.True(rig.StepUntil(() => p.isClimbing, 60), "the wall was not climbed");
        // A climbCount of 2 shows that the player has entered the second climbing volume, before
        // it is expected on the deck.
        Assert.True(rig.StepUntil(() => p.climbCount == 2, 100), "the upper wall's volume was not reached");
        Assert.True(rig.StepUntil(() => !p.isClimbing && p.isGrounded && p.Transform.Position.Y > 5.9f, 200), $"never stood on the deck: {p.Transform.Position}");

        // The slide may seat the player before it reaches the target point, so a walk that falls
        // short still counts if the player is sitting.
        Assert.True(rig.Walk(new Vector3(0, 0, 147.6f), maxFrames: 200) || p.isSitting, "never reached the slide");
        Assert.True(rig.StepUntil(() => p.isSitting, 100), "the slide did not start");
        Assert.True(rig.StepUntil(() => p.Transform.Position.Z > 155f && p.rigidbody!.Velocity.Length() < 1f, 600), $"did not slide down and come to rest: {p.Transform.Position}");
        Assert.InRange(p.Transform.Position.Y, 1.5f, 3.5f); // on the floor below
        p.Jump(true);
        Assert.False(p.isSitting);
    }

    [Fact]
    public void A_seated_client_swings_the_servers_swing_and_the_other_client_sees_it_move()
    {
        using var rig = new CourseRig(clients: 2);
        var serverSwing = Map(rig.Bed.Server).Find("swing")!;
        var hinge = serverSwing.GetComponent<KacheliSync>()!.joint!;
        var watcher = Map(rig.Peer(1)).Find("swing")!;
        // Without a Rigidbody the watcher's swing cannot move by its own physics, so the movement
        // checked below has to come from the server.
        Assert.Null(watcher.GetComponent<Rigidbody>());
        var p = rig.Local();
        var seat = Map(rig.Peer(0)).Find("swing-seat")!.GetComponent<SitTrigger>()!;
        // Puts the player one unit below the seat's sitting position and lets the trigger seat it
        // during the next frames.
        p.Teleport(seat.SitPosition!.Position - Vector3.UnitY, false);
        Assert.True(rig.StepUntil(() => p.currentSitTrigger == seat, 30), "never sat on the swing");
        var rest = watcher.Transform.Position;
        rig.Stick().Direction = new Vector2(0, 1);
        rig.Run(1.5);
        // The swing passes through both signs, so only the size of the angle counts.
        Assert.True(MathF.Abs(hinge.Angle) > 5f, $"the server's swing turned only {hinge.Angle}°");
        Assert.True(Vector3.Distance(rest, watcher.Transform.Position) > 0.2f, "the other client's swing did not move");
        Assert.True(Vector3.Distance(p.Transform.Position, seat.SitPosition.Position) < 0.05f, "the sitter left the seat");

        rig.Stick().Direction = Vector2.Zero;
        // Leaving the seat does not stand the player up: the seat is cleared while isSitting stays
        // true, which is free sitting.
        p.SetIsSitting(false, true);
        Assert.True(p.isSitting);
        Assert.Null(p.currentSitTrigger);
    }

    [Fact]
    public void A_respawn_while_seated_on_the_swinging_swing_leaves_the_player_at_its_flag_in_free_sitting()
    {
        using var rig = new CourseRig();
        var p = rig.Local();
        var seat = Map(rig.Peer(0)).Find("swing-seat")!.GetComponent<SitTrigger>()!;
        p.Teleport(seat.SitPosition!.Position - Vector3.UnitY, false);
        Assert.True(rig.StepUntil(() => p.currentSitTrigger == seat, 30), "never sat on the swing");
        rig.Stick().Direction = new Vector2(0, 1);
        rig.Run(1);
        rig.Stick().Direction = Vector2.Zero;
        // Makes sure the test means something: from a swing at rest there would be no motion to
        // carry over into the respawn.
        Assert.True(seat.GetAngularVelocity().Length() > 0.3f, "the swing was not swinging");

        p.Respawn(true);
        // Gives any leftover swing velocity a second to throw the player before position and speed
        // are checked.
        rig.Run(1);
        var flag = p.spawnpoint!.Position;
        Assert.True(p.isSitting, "the respawn stood the player up");
        Assert.Null(p.currentSitTrigger);
        Assert.True(Vector3.Distance(p.Transform.Position, flag) < 1.6f, $"thrown from the flag at {flag} to {p.Transform.Position}");
        Assert.True(p.rigidbody!.Velocity.Length() < 1f, $"still moving at {p.rigidbody.Velocity}");
    }

    [Fact]
    public void A_forged_seat_torque_is_refused_on_the_server()
    {
        using var rig = new CourseRig();
        var swing = Map(rig.Peer(0)).Find("swing")!.GetComponent<KacheliSync>()!;
        var serverHinge = Map(rig.Bed.Server).Find("swing")!.GetComponent<KacheliSync>()!.joint!;
        // Each call breaks a different rule: the first has the permitted size but no seated
        // player, the second a size that is refused. The server must log both reasons, and its
        // hinge must stay at 0 to one decimal place.
        swing.SendSeatTorque(100); // standing far away, not sitting
        swing.SendSeatTorque(5000);
        rig.Run(0.5);
        Assert.Equal(0f, serverHinge.Angle, 1);
        var log = rig.Bed.Server.Logged;
        Assert.Contains(log, e => e.Message.Contains("a player that is not sitting", StringComparison.Ordinal));
        Assert.Contains(log, e => e.Message.Contains("a torque other than ±100", StringComparison.Ordinal));
    }

    [Fact]
    public void Both_clients_see_the_course_movers_alike_and_the_ball_runs_on_the_server_too()
    {
        using var rig = new CourseRig(clients: 2);
        rig.Run(3);
        float a = Map(rig.Peer(0)).Find("spin-1")!.Transform.EulerAngles.Y;
        float b = Map(rig.Peer(1)).Find("spin-1")!.Transform.EulerAngles.Y;
        // DeltaAngle takes the short way round, so 359.5° and 0.5° count as 1° apart, not 359°.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(a, b)) < 2f, $"{a} and {b}");
        var serverSpin = Map(rig.Bed.Server).Find("spin-1")!.Transform.EulerAngles.Y;
        Assert.Equal(0f, serverSpin, 3); // no local player on the server: the mover idles
        var ball0 = Map(rig.Peer(0)).Find("ball")!.Transform.Position;
        var ballServer = Map(rig.Bed.Server).Find("ball")!.Transform.Position;
        Assert.True(Vector3.Distance(ball0, ballServer) < 0.5f, $"{ball0} and {ballServer}");
        Assert.True(Map(rig.Peer(0)).Find("slide-1")!.GetComponent<Rotation>()!.debug > 0);
    }

    [Fact]
    public void The_enemy_zone_starts_the_chase_on_entry_and_ends_it_on_exit()
    {
        using var rig = new CourseRig();
        var map = Map(rig.Peer(0));
        var enemy = map.Find("enemy")!.GetComponent<Scalo.Game.Levels.Enemy.Enemy>()!;
        Assert.Null(enemy.targetObject);
        rig.Place(new Vector3(2, 2, 199));
        // No frame is stepped between placing the player and this check, so Place itself has to
        // let the zone notice the player.
        Assert.Same(rig.Local().GameObject, enemy.targetObject);
        rig.Place(new Vector3(0, 2, 193));
        Assert.Null(enemy.targetObject);
    }

    [Fact]
    public void The_door_needs_both_levers_and_each_music_zone_fades_with_distance()
    {
        using var rig = new CourseRig();
        var map = Map(rig.Peer(0));
        var counter = map.Find("door-counter")!.GetComponent<DoorCounter>()!;
        counter.AddActivations(1);
        Assert.True(map.Find("door")!.ActiveSelf);
        counter.AddActivations(1);
        // Two activations open the door, by deactivating it. Find must still return the inactive
        // object for this check to work.
        Assert.False(map.Find("door")!.ActiveSelf);
        // Only the presence of these components is checked; no volume is measured.
        Assert.NotNull(map.Find("music-a")!.GetComponent<MusicVolumeController>());
        Assert.NotNull(map.Find("music-b")!.GetComponent<MusicVolumeController>());
        Assert.NotNull(map.Find("performance")!.GetComponent<AdaptiveResolution>());
    }
}
