/*
 * Tests the glass bridge at two levels. GlassLayoutTests calls the seeded planner alone and checks
 * its rules over many seeds. GlassGameTests runs the whole mode with one to three clients: players
 * are placed in the ready zone, at the finish or outside, and the mode is followed from
 * WaitPlayers through WaitPlayersTime and Game to Ending and back. Before a test changes the mode
 * or the spawner directly, it makes the server's host current; before it acts as a client, it
 * makes that client's host current.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Levels.Modes.Glass;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Modes.Tests;

public sealed class GlassLayoutTests
{
    /// <summary>
    /// Two plans of one seed are compared element by element, then ten thousand seeds are checked
    /// against the rules, which finds breaches that a few chosen seeds could miss.
    /// </summary>
    [Fact]
    public void One_seed_gives_one_bridge_and_no_seed_puts_an_obstacle_over_the_first_pair_or_two_neighbours_or_more_than_two()
    {
        var a = GlassLayout.Plan(1234, 5);
        var b = GlassLayout.Plan(1234, 5);
        Assert.Equal(a.LeftFake, b.LeftFake);
        Assert.Equal(a.RightFake, b.RightFake);
        Assert.Equal(a.ObstaclePairs, b.ObstaclePairs);

        int withObstacles = 0, layouts = 0;
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 10000; seed++)
        {
            var plan = GlassLayout.Plan(seed, 5);
            Assert.InRange(plan.ObstaclePairs.Count, 0, 2);
            // Pair 0 is the first one a player steps on and must stay free of obstacles.
            Assert.DoesNotContain(0, plan.ObstaclePairs);
            // The difference keeps its sign, so the list must also be ascending: 1 and 3 pass, 1
            // and 2 fail, and so do 3 and 1.
            for (int i = 1; i < plan.ObstaclePairs.Count; i++)
                Assert.True(plan.ObstaclePairs[i] - plan.ObstaclePairs[i - 1] > 1, $"seed {seed}: neighbouring obstacles");
            // Both panels of a pair may be real, but not both fake, or nobody could cross.
            for (int p = 0; p < plan.Pairs; p++)
                Assert.False(plan.LeftFake[p] && plan.RightFake[p], $"seed {seed}: pair {p} has no real panel");
            withObstacles += plan.ObstaclePairs.Count > 0 ? 1 : 0;
            // Add returns false for a key already in the set, so only different panel layouts are
            // counted; obstacles are not part of the key.
            if (seen.Add(string.Join(",", plan.LeftFake) + "|" + string.Join(",", plan.RightFake)))
                layouts++;
        }
        // The draws really vary: many seeds carry obstacles and the panels take many layouts.
        Assert.InRange(withObstacles, 2000, 8000);
        // A pair has three allowed states (no fake, left fake, right fake), so five pairs give at
        // most 3^5 = 243 layouts. More than 100 is out of reach for a planner that hardly varies.
        Assert.True(layouts > 100, $"only {layouts} layouts");
    }

    [Fact]
    public void A_bridge_does_not_follow_from_the_one_before()
    {
        // Two bridges drawn one after the other from different seeds differ from what the second seed gives alone
        // only when they share a generator; each has its own, so the second is the same either way.
        var alone = GlassLayout.Plan(77, 5);
        // The result is dropped on purpose: only an effect of this call on the next plan would
        // matter.
        GlassLayout.Plan(5, 5);
        var after = GlassLayout.Plan(77, 5);
        Assert.Equal(alone.LeftFake, after.LeftFake);
        Assert.Equal(alone.ObstaclePairs, after.ObstaclePairs);
    }
}

public sealed class GlassGameTests
{
    /// <summary>
    /// The templates go in along with the arena because the bridge's panels are spawned objects.
    /// Each test disposes of its own rig.
    /// </summary>
    private static ModeRig<GlassMode> Rig(int clients) => new(clients, GlassBridgeArena.Build, GlassBridgeArena.AddTemplates);

    private static readonly Vector3 Ready = GlassBridgeArena.ReadyZone;
    /// <summary>
    /// X + 1 is midway between the two columns of panels, at 0 and 2, and Z + 14 is past the finish
    /// platform, which stands at 10 for five pairs.
    /// </summary>
    private static readonly Vector3 Finish = GlassBridgeArena.StartPoint + new Vector3(1, 0, 14);
    private static readonly Vector3 Outside = GlassBridgeArena.SpawnPoint;

    /// <summary>
    /// Steps the rig in frames of 0.05 s and notes state and time left only when the pair changes,
    /// so a second that lasts twenty frames gives one entry. The first entry is taken after the
    /// first frame, not before it.
    /// </summary>
    private static List<(int State, int Time)> Record(ModeRig<GlassMode> rig, double seconds)
    {
        var seen = new List<(int, int)>();
        void Note()
        {
            var now = (rig.Mode.modeState.Value, rig.Mode.timeLeft.Value);
            if (seen.Count == 0 || seen[^1] != now)
                seen.Add(now);
        }
        for (int i = 0; i < (int)(seconds / 0.05); i++)
        {
            rig.Bed.Step(1, 0.05);
            Note();
        }
        return seen;
    }

    [Fact]
    public void A_bridge_of_one_seed_stands_as_planned_with_the_finish_10_m_on_and_no_client_knows_which_panels_give_way()
    {
        using var rig = Rig(1);
        var spawner = rig.Mode.glassSpawner!;
        // The bridge is built by a direct call on the server's object, so the server's host has to
        // be the current one.
        rig.Server.Host.MakeCurrent();
        spawner.GenerateBridge(4321, 1);
        var plan = GlassLayout.Plan(4321, 5);
        rig.Bed.Step(5);

        Assert.Equal(10, spawner.glassPairs.Count);
        for (int i = 0; i < 10; i++)
        {
            var unit = spawner.glassPairs[i];
            Assert.Equal(i, unit.index);
            // Even indexes are the left column, odd ones the right, two to a pair: index 7 is the
            // right panel of pair 3 and stands at the start point plus (2, 0, 6).
            Assert.Equal(GlassBridgeArena.StartPoint + new Vector3(i % 2 * 2, 0, i / 2 * 2), unit.Transform.Position);
            Assert.Equal(i % 2 == 0 ? plan.LeftFake[i / 2] : plan.RightFake[i / 2], unit.IsFake);
        }
        Assert.Equal(plan.ObstaclePairs.Count, spawner.obstacles.Count);
        // Five pairs, 2 m apart, put the finish 10 m from the start.
        Assert.Equal(GlassBridgeArena.StartPoint + new Vector3(0, 0, 10), spawner.finishPlatformPosition.Value);

        var client = rig.Bed.Clients[0];
        var copies = client.Client.Spawned.Values.Select(i => i.GetComponent<GlassUnit>()).Where(u => u is not null).ToList();
        Assert.Equal(10, copies.Count);
        // The client's copies all claim to be real. The next check makes sure that the server's
        // bridge does have a fake one, as otherwise this would prove nothing.
        Assert.All(copies, u => Assert.False(u!.IsFake));
        Assert.Contains(spawner.glassPairs, u => u.IsFake);
        var clientSpawner = rig.ModeOn(client).glassSpawner!;
        Assert.True(clientSpawner.finishPlatform!.GameObject.ActiveSelf);
        Assert.Equal(spawner.finishPlatformPosition.Value, clientSpawner.finishPlatform.Position);
        Assert.All(clientSpawner.bars, b => Assert.True(b.ActiveSelf));
        // Each bar has to span from its offset start to the finish platform; the lengths are
        // compared to three decimals.
        float length = Vector3.Distance(GlassBridgeArena.StartPoint + clientSpawner.barsOffset, spawner.finishPlatformPosition.Value);
        Assert.All(clientSpawner.bars, b => Assert.Equal(length, b.Transform.LocalScale.Z, 3));

        rig.Server.Host.MakeCurrent();
        // Clearing on the server has to take the panels away from the client too, which gets five
        // frames to follow.
        spawner.ClearGlass();
        rig.Bed.Step(5);
        Assert.Empty(spawner.glassPairs);
        Assert.DoesNotContain(client.Client.Spawned.Values, i => i.GetComponent<GlassUnit>() is not null);
    }

    [Fact]
    public void A_fake_panel_breaks_under_a_player_who_falls_and_comes_back_at_the_spawn_point()
    {
        using var rig = Rig(1);
        var spawner = rig.Mode.glassSpawner!;
        rig.Server.Host.MakeCurrent();
        spawner.GenerateBridge(99, 1);
        rig.Bed.Step(5);
        var fake = spawner.glassPairs.First(u => u.IsFake);
        var real = spawner.glassPairs.First(u => !u.IsFake);

        // The real panel is tried first, with the same player, to show that standing on a panel
        // does not break it by itself.
        rig.Place(0, real.Transform.Position + new Vector3(0, 0.05f, 0));
        rig.Seconds(0.5);
        Assert.False(real.isBreaked.Value);

        rig.Local(0).Teleport(fake.Transform.Position, false);
        Assert.True(rig.Until(() => fake.isBreaked.Value, 2), "the fake panel held");
        // The client's copy is found by the network id it shares with the server's panel. Its flag
        // arrives later than the server's, so it gets a wait of its own.
        var copy = rig.Bed.Clients[0].Find<GlassUnit>(fake.NetId)!;
        Assert.True(rig.Until(() => copy.isBreaked.Value, 1));
        Assert.False(copy.glass!.ActiveSelf);
        Assert.True(rig.Until(() => rig.OnServer(0).deadSync!.IsDead, 10), "the fall did not kill");
        Assert.True(rig.Until(() => !rig.OnServer(0).deadSync!.IsDead, 5), "no respawn");
        // Respawned players are spread out beside the point, so the bound is a multiple of the
        // spacing and not a small distance.
        Assert.True(Vector3.Distance(rig.Local(0).Transform.Position, GlassBridgeArena.SpawnPoint) < 4 * GlassMode.SpreadSpacing);
    }

    [Fact]
    public void The_timeline_runs_10_to_1_then_180_s_and_a_game_nobody_finishes_kills_its_players_and_goes_back_to_waiting()
    {
        using var rig = Rig(1);
        Assert.Equal((int)modeStateType.WaitPlayers, rig.Mode.modeState.Value);
        rig.Place(0, Ready);
        // Twelve seconds hold the wait before the countdown, its ten seconds and the start of the
        // game.
        var seen = Record(rig, 12);
        var countdown = seen.Where(s => s.State == (int)modeStateType.WaitPlayersTime).Select(s => s.Time).ToList();
        Assert.Equal(Enumerable.Range(1, 10).Reverse(), countdown);
        // Last throws if no such entry exists, so what this really checks is that the game was
        // seen with its full 180 s.
        Assert.Equal(((int)modeStateType.Game, 180), seen.Last(s => s.State == (int)modeStateType.Game && s.Time == 180));
        Assert.Single(rig.Mode.playersInGame);
        var title = rig.ModeOn(rig.Bed.Clients[0]).titleText!.Value;
        Assert.Equal("Round ends in", title);
        Assert.False(rig.ModeOn(rig.Bed.Clients[0]).DoorIsOpened);

        // At the spawn point the player does not reach the finish, so the game has to run out its
        // whole time.
        rig.Place(0, Outside);
        seen = Record(rig, 181);
        var game = seen.Where(s => s.State == (int)modeStateType.Game).Select(s => s.Time).ToList();
        // One a second down to the last; the 0 comes in the same instant as the end.
        Assert.Equal(Enumerable.Range(1, game.Count).Reverse(), game);
        Assert.Equal((int)modeStateType.WaitPlayers, rig.Mode.modeState.Value);
        // With nobody finished there is no Ending; the mode goes straight back to waiting.
        Assert.DoesNotContain(seen, s => s.State == (int)modeStateType.Ending);
        Assert.True(rig.Until(() => rig.OnServer(0).deadSync!.IsDead, 1), "the unfinished player lives");
        Assert.Empty(rig.Mode.glassSpawner!.glassPairs);
        Assert.True(rig.ModeOn(rig.Bed.Clients[0]).DoorIsOpened);
    }

    [Fact]
    public void When_everyone_has_finished_the_game_ends_within_a_second_and_after_the_ending_they_stand_at_the_spawn_point()
    {
        using var rig = Rig(2);
        rig.Place(0, Ready);
        rig.Place(1, Ready + new Vector3(1.5f, 0, 0));
        Assert.True(rig.Until(() => rig.Mode.State == modeStateType.Game, 12));
        Assert.Equal(2, rig.Mode.playersInGame.Count);
        rig.Place(0, Finish);
        // Two seconds are longer than the one in which a finished game must end, so one finisher
        // out of two is shown not to be enough.
        rig.Seconds(2);
        Assert.Equal(modeStateType.Game, rig.Mode.State);
        rig.Place(1, Finish + new Vector3(1.5f, 0, 0));
        // One second plus one frame of 0.05 s.
        Assert.True(rig.Until(() => rig.Mode.State == modeStateType.Ending, 1.05), "the game went on");
        // Long enough for the ten-second ending and the change back to waiting.
        var seen = Record(rig, 10.5);
        Assert.Equal(Enumerable.Range(1, 10).Reverse(), seen.Where(s => s.State == (int)modeStateType.Ending).Select(s => s.Time));
        Assert.Equal(modeStateType.WaitPlayers, rig.Mode.State);
        rig.Seconds(0.5);
        for (int i = 0; i < 2; i++)
        {
            Assert.True(Vector3.Distance(rig.Local(i).Transform.Position, GlassBridgeArena.SpawnPoint) < 2 * GlassMode.SpreadSpacing + 0.3f, $"player {i} at {rig.Local(i).Transform.Position}");
            Assert.False(rig.OnServer(i).deadSync!.IsDead);
        }
        // Side by side, not inside one another.
        Assert.True(Vector3.Distance(rig.Local(0).Transform.Position, rig.Local(1).Transform.Position) > GlassMode.SpreadSpacing - 0.3f);
    }

    /// <summary>
    /// Having been at the finish once does not count: what matters is who is inside when the game
    /// ends.
    /// </summary>
    [Fact]
    public void Leaving_the_finish_zone_before_the_end_gets_a_player_killed_while_the_one_inside_lives()
    {
        using var rig = Rig(2);
        rig.Place(0, Ready);
        rig.Place(1, Ready + new Vector3(1.5f, 0, 0));
        Assert.True(rig.Until(() => rig.Mode.State == modeStateType.Game, 12));
        rig.Place(0, Finish);
        rig.Place(1, Finish + new Vector3(1.5f, 0, 0));
        rig.Place(1, Outside); // out again in the same second
        rig.Seconds(1.5);
        // Both players have touched the finish, yet the game must go on, because one of them is
        // out again.
        Assert.Equal(modeStateType.Game, rig.Mode.State);
        rig.Server.Host.MakeCurrent();
        // Ends the game before its time and without everyone at the finish, which is the case in
        // which the unfinished player is killed.
        rig.Mode.skipGame = true;
        Assert.True(rig.Until(() => rig.Mode.State == modeStateType.Ending, 1.05));
        Assert.True(rig.Until(() => rig.OnServer(1).deadSync!.IsDead, 1));
        Assert.False(rig.OnServer(0).deadSync!.IsDead);
        Assert.Equal(new[] { rig.OnServer(0) }, rig.Mode.playersInGame);
    }

    [Fact]
    public void A_late_joiner_through_the_ready_zone_joins_the_running_game_and_must_finish_too()
    {
        using var rig = Rig(2);
        rig.Place(0, Ready);
        Assert.True(rig.Until(() => rig.Mode.State == modeStateType.Game, 12));
        rig.Place(0, Finish);
        rig.Place(1, Ready);
        // Entering the ready zone is enough to join; the test does not step between Place and this
        // count.
        Assert.Equal(2, rig.Mode.playersInGame.Count);
        rig.Seconds(2);
        Assert.Equal(modeStateType.Game, rig.Mode.State); // the joiner has not finished
        rig.Place(1, Finish + new Vector3(1.5f, 0, 0));
        Assert.True(rig.Until(() => rig.Mode.State == modeStateType.Ending, 1.05));
    }

    [Fact]
    public void After_a_finish_players_left_in_the_ready_zone_are_not_ready_until_they_come_in_again()
    {
        using var rig = Rig(2);
        rig.Place(0, Ready);
        Assert.True(rig.Until(() => rig.Mode.State == modeStateType.Game, 12));
        rig.Place(1, Ready + new Vector3(1.5f, 0, 0)); // joins late and stays in the zone
        rig.Place(0, Finish);
        rig.Server.Host.MakeCurrent();
        rig.Mode.skipGame = true;
        // Up to a second until the skip is noticed, ten for the ending, and some to spare.
        Assert.True(rig.Until(() => rig.Mode.State == modeStateType.WaitPlayers, 13), "the game did not finish");
        // A ready player would start the countdown in little more than a second, so three quiet
        // seconds show that the one left in the zone does not count.
        rig.Seconds(3);
        Assert.Equal(modeStateType.WaitPlayers, rig.Mode.State);
        Assert.Empty(rig.Mode.readyTrigger!.GetReadyPlayers());

        // Going out and in again makes a new entry, which is what makes the player ready.
        rig.Place(1, Outside);
        rig.Place(1, Ready);
        Assert.True(rig.Until(() => rig.Mode.State == modeStateType.WaitPlayersTime, 1.1));
    }

    [Fact]
    public void LeavePlayer_takes_out_only_the_senders_own_player_and_one_who_leaves_the_room_is_dropped()
    {
        using var rig = Rig(3);
        // Offsets of -1.2, 0 and 1.2 on X keep the three apart inside the zone.
        for (int i = 0; i < 3; i++)
            rig.Place(i, Ready + new Vector3(i * 1.2f - 1.2f, 0, 0));
        Assert.True(rig.Until(() => rig.Mode.State == modeStateType.Game, 12));
        Assert.Equal(3, rig.Mode.playersInGame.Count);

        var a = rig.Bed.Clients[0];
        a.Host.MakeCurrent();
        // The first client names the second one's player. The server must refuse, log it and leave
        // the count at three.
        GlassMode.LeavePlayer.Send(rig.ModeOn(a), rig.Local(1).NetId);
        rig.Bed.Step(5);
        Assert.Equal(3, rig.Mode.playersInGame.Count);
        Assert.True(rig.Server.HasLogged("which is not its own; refused"));

        a.Host.MakeCurrent();
        // The allowed way: the client takes out its own player, and only that one goes.
        rig.ModeOn(a).LeaveGame();
        rig.Bed.Step(5);
        Assert.DoesNotContain(rig.OnServer(0), rig.Mode.playersInGame);
        Assert.Equal(2, rig.Mode.playersInGame.Count);

        // Taken before the client stops, since its player may not be there to look up afterwards.
        var leaving = rig.OnServer(2);
        rig.Bed.Clients[2].Manager.StopClient();
        Assert.True(rig.Until(() => !rig.Mode.playersInGame.Contains(leaving), 2));
        Assert.True(rig.Server.HasLogged("DEAD PLAYER"));
        Assert.True(rig.Server.HasLogged("Player count: 1"));
        // The one left finishes: the game ends although two had started with it.
        rig.Place(1, Finish);
        Assert.True(rig.Until(() => rig.Mode.State == modeStateType.Ending, 1.05));
    }
}
