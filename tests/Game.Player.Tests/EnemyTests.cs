/*
 * Drives an Enemy through chase, strike, return home and patrol by stepping the test bed and
 * reading its state in between. Spawn builds one on a chosen client's host; a test then gives it a
 * target, patrol points or neither, and lets it walk. A step is 0.02 s, so step counts stand for
 * delays: the half second before a blow lands is 25 steps.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Game.Levels.Enemy;

namespace Scalo.Game.Player.Tests;

public sealed class EnemyTests
{
    private static Enemy Spawn(EngineHost host, Vector3 at, float speed = 0.08f, params Vector3[] patrol)
    {
        var go = host.CreateObject("Enemy");
        go.Transform.Position = at;
        // A centre at half the height puts the capsule's bottom at the object's own position, so
        // that position is the enemy's feet.
        go.AddComponent(new CharacterController { Height = 1.8f, Radius = 0.4f, Center = new Vector3(0, 0.9f, 0) });
        // Without patrol arguments this gives an empty array, not null.
        var points = patrol.Select(p =>
        {
            var point = host.CreateObject("PatrolPoint");
            point.Transform.Position = p;
            return point.Transform;
        }).ToArray();
        return go.AddComponent(new Enemy { speed = speed, points = points });
    }

    [Fact]
    public void A_chasing_enemy_strikes_within_three_units_and_the_blow_kills_half_a_second_later()
    {
        using var rig = new PlayerRig();
        var enemy = Spawn(rig.Bed.Clients[0].Host, new Vector3(0, 0, 12));
        rig.Place(new Vector3(0, 0, 0));
        var p = rig.Local();
        enemy.SetLocalPlayerTarget();
        Assert.True(rig.Bed.StepUntil(() => enemy.isAttacking, 200), "never struck");
        // The lower bound shows that the strike comes on entering range and not on contact; the
        // upper one allows 0.01 of slack over three units.
        Assert.InRange(Vector3.Distance(enemy.Transform.Position, p.Transform.Position), 2.5f, 3.01f);
        rig.Bed.Step(20); // 0.4 s
        Assert.False(p.isDead);
        // With the 20 steps survived above, death must come between 0.4 s and 1 s after the strike
        // was seen.
        Assert.True(rig.Bed.StepUntil(() => p.isDead, 30), "the blow did not kill");
        Assert.Null(enemy.targetObject);
        rig.Bed.Step(30);
        Assert.False(enemy.isAttacking);
    }

    [Fact]
    public void A_player_who_leaves_range_during_the_swing_survives_and_is_still_chased()
    {
        using var rig = new PlayerRig();
        var enemy = Spawn(rig.Bed.Clients[0].Host, new Vector3(0, 0, 12));
        rig.Place(new Vector3(0, 0, 0));
        var p = rig.Local();
        enemy.SetLocalPlayerTarget();
        Assert.True(rig.Bed.StepUntil(() => enemy.isAttacking, 200));
        // The player leaves while the swing is still running. The 60 steps that follow are 1.2 s,
        // well past the half second, so a blow landing regardless of range would show.
        p.Teleport(new Vector3(0, -1, -15), false);
        rig.Bed.Step(60);
        Assert.False(p.isDead);
        Assert.Same(p.GameObject, enemy.targetObject);
        Assert.False(enemy.isAttacking);
        float before = Vector3.Distance(enemy.Transform.Position, p.Transform.Position);
        rig.Bed.Step(20);
        Assert.True(Vector3.Distance(enemy.Transform.Position, p.Transform.Position) < before, "the enemy gave up the chase");
    }

    [Fact]
    public void A_remote_player_never_draws_a_blow()
    {
        using var rig = new PlayerRig(clients: 2);
        var enemy = Spawn(rig.Bed.Clients[1].Host, new Vector3(0, 0, 12));
        rig.Place(new Vector3(0, 0, 10));
        // The target is set by hand to the other client's player. The two start two units apart,
        // already within striking range, so distance cannot explain the missing blow.
        enemy.targetObject = rig.CopyOf(0, rig.Bed.Clients[1]).GameObject;
        rig.Bed.Step(150);
        Assert.True(Vector3.Distance(enemy.Transform.Position, enemy.targetObject.Transform.Position) < 3f, "it did not come near");
        Assert.False(enemy.isAttacking);
        Assert.False(rig.Local().isDead);
    }

    [Fact]
    public void Without_points_or_target_it_walks_home_and_stops_turning_within_a_unit_and_patrols_a_loop_otherwise()
    {
        using var rig = new PlayerRig();
        var host = rig.Bed.Clients[0].Host;
        var enemy = Spawn(host, new Vector3(10, 0, 0));
        // The enemy is moved only after these steps. A home position taken after the move would
        // let the wait below pass at once, with nothing walked.
        rig.Bed.Step(2);
        enemy.Transform.Position = new Vector3(10, 0, 6);
        Assert.True(rig.Bed.StepUntil(() => Vector3.Distance(enemy.Transform.Position, enemy.spawpoint) <= 1f, 200), "never came home");
        rig.Bed.Step(2);
        var facing = enemy.Transform.Rotation;
        rig.Bed.Step(20);
        Assert.Equal(facing, enemy.Transform.Rotation);
        Assert.True(Vector3.Distance(enemy.Transform.Position, enemy.spawpoint) < 1f);

        // The three points make a loop of 8 + 6 + 10 = 24 units. currentPoint is sampled after
        // every step and the set drops repeats, so a count of 3 means three different points were
        // headed for.
        var patrol = Spawn(host, new Vector3(-10, 0, 0), 0.08f, new(-10, 0, 0), new(-10, 0, 8), new(-4, 0, 8));
        var seen = new HashSet<int>();
        for (int i = 0; i < 600; i++)
        {
            rig.Bed.Step();
            seen.Add(patrol.currentPoint);
        }
        Assert.Equal(3, seen.Count);
    }
}
