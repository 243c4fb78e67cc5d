/*
 * Checks how a player starts, continues and ends a climb. WallRig supplies a wall with climb
 * volumes for the tests that move a character into them; the others call SetClimbing directly to
 * check the counting and who publishes the facing. Entering and leaving volumes raises and lowers
 * climbCount, and isClimbing stays true while one of two overlapping volumes is left.
 */
using System.Numerics;
using Scalo.Game.Levels.Triggers.Movement;
using Scalo.Game.Player.Sync;

namespace Scalo.Game.Player.Tests;

public sealed class ClimbTests
{
    // A wall from z = 5 to 6 with a climb volume 0.3 in front of it (z from 4.7); the player stands 0.2 before the
    // volume, so its capsule reaches into it while its feet are outside.
    internal static PlayerRig WallRig(params (float Bottom, float Top)[] volumes)
    {
        var rig = new PlayerRig();
        var host = rig.Bed.Clients[0].Host;
        // Centred at z 5.5 and one deep, the box spans z 5 to 6. Each volume below is centred at
        // 5.35 and 1.3 deep, so it spans 4.7 to 6; heights (2.5, 6) give a centre of 4.25 and a
        // size of 3.5.
        PlayerRig.Box(host, "Wall", new Vector3(0, 4, 5.5f), new Vector3(4, 8, 1));
        foreach (var (bottom, top) in volumes)
            LevelKit.Trigger(host, new Vector3(0, (bottom + top) / 2, 5.35f), new Vector3(4.3f, top - bottom, 1.3f), new ClimbTrigger());
        rig.Place(new Vector3(0, 0, 2));
        return rig;
    }

    /// <summary>
    /// 69 and 71 bracket the limit, and -71 shows that it holds on the other side too.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(69f, true)]
    [InlineData(71f, false)]
    [InlineData(-71f, false)]
    public void A_wall_is_climbed_only_when_entered_within_70_degrees_of_facing_it(float offWall, bool climbs)
    {
        using var rig = WallRig((0, 8));
        var p = rig.Local();
        p.SetDirection(LevelKit.Facing(offWall));
        p.Teleport(new Vector3(0, -1, 4.5f), false);
        rig.Bed.Step(3);

        Assert.Equal(climbs, p.isClimbing);
        Assert.Equal(climbs ? 1 : 0, p.climbCount);
        if (!climbs)
            return;
        Assert.Equal(0f, p.GetModelTransform().EulerAngles.Y, 1); // turned to the wall
        float y = p.Transform.Position.Y;
        rig.Stick().Direction = new Vector2(0, 1);
        rig.Bed.Step(10);
        // Ten steps at 0.12 a step make 1.2 units up, while z must stay at 4.5: the climb is
        // purely vertical.
        Assert.Equal(y + 10 * 0.12f, p.Transform.Position.Y, 2);
        Assert.Equal(4.5f, p.Transform.Position.Z, 2);
        Assert.Equal(AnimationState.climbUp, p.animatorSync!.animState.Value);
        rig.Stick().Direction = new Vector2(0, -1);
        rig.Bed.Step(2);
        Assert.Equal(AnimationState.climbDown, p.animatorSync!.animState.Value);
    }

    [Fact]
    public void Climbing_from_one_volume_into_an_overlapping_one_goes_on_and_ends_above_the_last()
    {
        using var rig = WallRig((0, 3), (2.5f, 6));
        var p = rig.Local();
        p.SetDirection(Vector3.UnitZ);
        p.Teleport(new Vector3(0, -1, 4.5f), false);
        rig.Bed.Step(3);
        Assert.Equal(1, p.climbCount);
        rig.Stick().Direction = new Vector2(0, 1);

        // The volumes share heights 2.5 to 3, so the count runs 1, 2, 1, 0 on the way up, and
        // these waits must stay in that order.
        Assert.True(rig.Bed.StepUntil(() => p.climbCount == 2, 50), "never reached the second volume");
        Assert.True(rig.Bed.StepUntil(() => p.climbCount == 1, 50), "never left the first volume");
        Assert.True(p.isClimbing, "leaving one of two volumes stopped the climb");
        Assert.True(rig.Bed.StepUntil(() => p.climbCount == 0, 80), "never left the second volume");
        Assert.False(p.isClimbing);
        Assert.InRange(p.Transform.Position.Y, 5.5f, 6.5f);
    }

    [Fact]
    public void The_climb_count_follows_its_changes_never_below_zero_and_a_change_of_zero_stops()
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        (int Change, int Count, bool Climbing)[] steps =
        [
            (+1, 1, true), (+1, 2, true), (-1, 1, true), (0, 1, false), (+1, 2, true), (-1, 1, true), (-1, 0, false), (-1, 0, false), (+1, 1, true),
        ];
        // A change of 0 clears isClimbing but keeps the count, so the +1 after it gives 2, not 1.
        // The second -1 in a row at the end finds 0 and leaves it there, so the last +1 starts
        // again at 1.
        foreach (var (change, count, climbing) in steps)
        {
            p.SetClimbing(false, -1, change);
            Assert.Equal((count, climbing), (p.climbCount, p.isClimbing));
        }
    }

    [Fact]
    public void A_copy_entering_a_climb_zone_leaves_the_published_facing_to_its_owner()
    {
        // Climb zones fire on every copy of a player; the facing is the owner's to publish, and a write on another
        // copy is refused with a warning.
        using var rig = new PlayerRig(clients: 2);
        var owner = rig.Local();
        var peers = new[] { rig.Bed.Server, rig.Bed.Clients[1] };
        foreach (var peer in peers)
            rig.CopyOf(0, peer).SetClimbing(true, 90f, +1);
        owner.SetClimbing(true, 90f, +1);
        var watcher = rig.CopyOf(0, rig.Bed.Clients[1]);
        // Seeing 90 degrees on the watcher proves that the owner's write went out, so the log
        // check below cannot pass merely because no facing was published.
        Assert.True(rig.Bed.StepUntil(() => MathF.Abs(watcher.RotationSync.Value.Y - 90f) < 0.1f, 200), "the owner's facing never arrived");

        foreach (var peer in peers)
            Assert.False(peer.HasLogged("RotationSync is written by"), "a copy wrote the owner's facing");
    }
}
