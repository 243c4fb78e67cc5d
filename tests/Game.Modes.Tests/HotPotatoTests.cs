/*
 * Checks the hot potato mode on a server and two or three clients that share one manual clock: the
 * size of the final group, passing, explosions, ad watching, leaving and the potato's display. A
 * test that plays a round builds a rig, waits in UntilHolder for the first holder, and then sets
 * distances with Spread or Place, which decide whether the potato can pass. The rules are read
 * from the server's mode, and what a player sees from the mode on that player's host. Nothing
 * moves unless the rig steps, so the time limits are simulated seconds.
 */
using System.Numerics;
using Scalo.Engine.Testing;
using Scalo.Game.Levels.Modes.HotPotato;
using Scalo.Game.Levels.Shell;
using Scalo.Game.Player.Character;

namespace Scalo.Game.Modes.Tests;

public sealed class HotPotatoTests
{
    private static ModeRig<HotPotatoOperator> Rig(int clients) => new(clients, HotPotatoArena.Build);

    private static readonly Vector3 Round = HotPotatoArena.RoundPosition;

    /// <summary>Steps until the round has drawn its first holder (the run-away is over).</summary>
    private static void UntilHolder(ModeRig<HotPotatoOperator> rig)
    {
        // The limit has to cover the wait for players and the whole countdown; at 0.05 s a frame
        // it allows 600 steps.
        Assert.True(rig.Until(() => rig.Mode.isRoundActive, 30), "no round started");
        // An id of -1 means that nobody holds the potato, so a test may rely on a holder only once
        // the id has changed and the run-away flag is down.
        Assert.True(rig.Until(() => rig.Mode.currentPotatoHolderId.Value != -1 && !rig.Mode.isRunaway, 5), "no holder drawn");
    }

    /// <summary>Puts the players on the corners of a square of side <paramref name="side"/> in the arena.</summary>
    private static void Spread(ModeRig<HotPotatoOperator> rig, float side)
    {
        // The first two corners are diagonal, so two players stand the side times the root of two
        // apart: a side of 10 gives about 14.1 m. A third player is one side away from both. With
        // four corners, the rig may have at most four clients here.
        var corners = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, 1), new Vector3(1, 0, -1), new Vector3(-1, 0, 1) };
        for (int i = 0; i < rig.Bed.Clients.Count; i++)
            rig.Place(i, Round + corners[i] * (side / 2));
    }

    /// <summary>
    /// Turns a holder's net id into a client index, or -1 if no client owns it. Each client asked
    /// must still have its player, so call it before stopping clients.
    /// </summary>
    private static int Index(ModeRig<HotPotatoOperator> rig, int netId)
    {
        for (int i = 0; i < rig.Bed.Clients.Count; i++)
            if ((int)rig.Local(i).NetId == netId)
                return i;
        return -1;
    }

    /// <summary>
    /// The rows pin the rounding: 7 players give 1 and not 2, so the quarter is rounded down, while
    /// 2 and 3 would give 0 and are raised to 1.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(12, 3)]
    public void A_round_ends_with_a_quarter_of_the_room_left_and_at_least_one(int players, int toEnd)
        => Assert.Equal(toEnd, HotPotatoOperator.PlayersToEnd(players));

    [Fact]
    public void Three_players_standing_apart_explode_one_by_one_until_one_wins_coins_show_for_15_s_and_all_return_to_the_waiting_area()
    {
        using var rig = Rig(3);
        var client = rig.Bed.Clients[0];
        // The line is read on a client, so this also covers its way from the server to the copy.
        Assert.True(rig.Until(() => rig.ModeOn(client).WaitingLine.StartsWith("Waiting for players", StringComparison.Ordinal), 2), rig.ModeOn(client).WaitingLine);
        Assert.True(rig.Until(() => rig.ModeOn(client).WaitingLine == "Starting in 3", 12));
        UntilHolder(rig);
        Assert.Equal(1, rig.Mode.playersToEnd);
        for (int i = 0; i < 3; i++)
        {
            Assert.Contains(Messages.RunAway, rig.ModeOn(rig.Bed.Clients[i]).ReceivedMessages);
            Assert.False(LevelShell.For(rig.Bed.Clients[i].Host).ShopButtonShown, $"player {i} can shop in the round");
            Assert.True(Vector3.Distance(rig.Local(i).Transform.Position, Round) < HotPotatoOperator.RoundRingRadius + 0.5f, $"player {i} is not in the arena");
            // On the ring, apart from the others and beyond the passing distance: nobody holds the potato of another at once.
            for (int j = 0; j < i; j++)
                Assert.True(Vector3.Distance(rig.Local(i).Transform.Position, rig.Local(j).Transform.Position) > 5.5f, $"players {j} and {i} start together");
        }
        Spread(rig, 12); // 12 m apart: nobody passes, an explosion takes only its holder
        rig.Seconds(1.2); // passes while they stood together are over

        var exploded = new List<int>();
        // Three players with one to be left means two explosions, hence two passes of this loop.
        for (int round = 0; round < 2; round++)
        {
            // Taken before the fuse runs out, because the mode draws another holder right after
            // the explosion.
            int holder = rig.Mode.currentPotatoHolderId.Value;
            int who = Index(rig, holder);
            Assert.Contains(Messages.YouBombed, rig.ModeOn(rig.Bed.Clients[who]).ReceivedMessages);
            Assert.True(rig.Until(() => rig.Mode.losers.Contains((uint)holder), 10.5), "the fuse did not run out");
            exploded.Add(who);
            Assert.True(rig.Until(() => rig.OnServer(who).deadSync!.IsDead, 1));
            // Skipping the earlier losers must leave exactly one: the list has one entry after the
            // first explosion and two after the second, so no bystander was taken along.
            Assert.Single(rig.Mode.losers.Skip(round));
            // Only the first explosion leaves two players to draw from; after the second the
            // ending begins instead.
            if (round == 0)
                Assert.True(rig.Until(() => rig.Mode.currentPotatoHolderId.Value is not -1 && rig.Mode.currentPotatoHolderId.Value != holder, 0.5), "no new holder");
        }
        // Single throws unless exactly one index is left over, so it also proves that the two
        // explosions hit different players.
        int winner = Enumerable.Range(0, 3).Single(i => !exploded.Contains(i));
        Assert.True(rig.Mode.endingProcess);
        Assert.True(rig.Until(() => rig.ModeOn(rig.Bed.Clients[winner]).ReceivedMessages.Contains(Messages.Win), 1));
        Assert.True(rig.Until(() => Enumerable.Range(0, 3).All(i => rig.ModeOn(rig.Bed.Clients[i]).CoinsShown), 1));
        Assert.True(rig.Until(() => rig.ModeOn(client).WaitingLine == "Ending 15", 1), rig.ModeOn(client).WaitingLine);
        Assert.All(rig.Bed.Clients, c => Assert.True(LevelShell.For(c.Host).ShopButtonShown, "no shop in the ending"));
        // Counted from the first sight of "Ending 15": the coins must still be there after 14 s
        // and be gone by about 15.5 s.
        rig.Seconds(14);
        Assert.True(rig.ModeOn(client).CoinsShown);
        Assert.True(rig.Until(() => !rig.ModeOn(client).CoinsShown, 1.5), "the coins stayed");
        Assert.False(rig.Mode.isRoundActive);
        rig.Seconds(1);
        Assert.True(Vector3.Distance(rig.Local(winner).Transform.Position, HotPotatoArena.WaitPosition) < 2.5f, $"the winner is at {rig.Local(winner).Transform.Position}");
        // Checked last, so that a win message sent to a loser at any time during the ending is
        // caught.
        Assert.DoesNotContain(Messages.Win, exploded.SelectMany(i => rig.ModeOn(rig.Bed.Clients[i]).ReceivedMessages));
    }

    [Fact]
    public void The_potato_passes_within_5_5_m_at_most_once_a_second_and_the_fuse_runs_on()
    {
        using var rig = Rig(2);
        UntilHolder(rig);
        Spread(rig, 10);
        rig.Seconds(1.2);
        int first = rig.Mode.currentPotatoHolderId.Value;
        float fuse = rig.Mode.currentPotatoTimer;
        // Side by side: it goes over at once, and back only after the cooldown.
        var holderAt = rig.Local(Index(rig, first)).Transform.Position;
        // Moves the other player 5 m from the holder towards the arena's centre, which keeps the
        // spot inside the arena. From a corner 5 m off the centre on both axes it ends up about
        // 1.5 m off on each.
        rig.Place(1 - Index(rig, first), holderAt + Vector3.Normalize(new Vector3(Round.X - holderAt.X, 0, Round.Z - holderAt.Z)) * 5f);
        Assert.True(rig.Until(() => rig.Mode.currentPotatoHolderId.Value != first, 0.3), "no pass within 5 m");
        var passedAt = rig.Bed.Clock.NowSeconds;
        Assert.True(rig.Until(() => rig.Mode.currentPotatoHolderId.Value == first, 2), "no pass back");
        // Place steps the clock itself, so the pass may come before the wait for it begins and the
        // measured gap can fall slightly under a second; the lower bound allows for that.
        Assert.InRange(rig.Bed.Clock.NowSeconds - passedAt, 0.95, 1.2);
        Assert.Contains(Messages.AnotherBomb, rig.ModeOn(rig.Bed.Clients[Index(rig, first)]).ReceivedMessages);
        // The fuse was read before both passes, so a restart on either would bring the timer back
        // up.
        Assert.True(rig.Mode.currentPotatoTimer < fuse, "passing restarted the fuse");
        // The copies' potato follows the holder's head.
        var copy = rig.ModeOn(rig.Bed.Clients[0]);
        Assert.True(rig.Until(() => copy.PotatoShown && copy.PotatoParent is not null, 1));
    }

    [Fact]
    public void With_a_budget_of_one_only_the_holder_explodes_though_another_stands_within_6_5_m()
    {
        using var rig = Rig(2);
        UntilHolder(rig);
        Spread(rig, 20);
        rig.Seconds(1.2);
        int holder = Index(rig, rig.Mode.currentPotatoHolderId.Value);
        var at = rig.Local(holder).Transform.Position;
        rig.Place(1 - holder, at + Vector3.Normalize(new Vector3(Round.X - at.X, 0, Round.Z - at.Z)) * 6f); // out of passing reach, inside the blast
        Assert.True(rig.Until(() => rig.Mode.endingProcess, 11), "no explosion");
        // Compares the whole list, so a second loser fails here even if the holder is in it.
        Assert.Equal(new[] { rig.Local(holder).NetId }, rig.Mode.losers);
        Assert.True(rig.Until(() => rig.OnServer(holder).deadSync!.IsDead, 1));
        // Gives a wrongly spread explosion time to reach the other player before it is found
        // alive.
        rig.Seconds(1);
        Assert.False(rig.OnServer(1 - holder).deadSync!.IsDead);
        Assert.True(rig.Server.HasLogged("Can explode:1"));
    }

    [Fact]
    public void A_player_watching_an_ad_counts_for_the_countdown_but_sits_the_round_out()
    {
        using var rig = Rig(3);
        // The flag is set on the client's own player, so that client's host must be the current
        // one first.
        rig.Bed.Clients[2].Host.MakeCurrent();
        rig.Local(2).watchAdSync!.isWatchAd.Value = true;
        UntilHolder(rig);
        Assert.Equal(2, rig.Mode.players.Count);
        Assert.DoesNotContain(rig.OnServer(2), rig.Mode.players);
        Assert.DoesNotContain(Messages.RunAway, rig.ModeOn(rig.Bed.Clients[2]).ReceivedMessages);

        using var two = Rig(2);
        two.Bed.Clients[1].Host.MakeCurrent();
        two.Local(1).watchAdSync!.isWatchAd.Value = true;
        var line = new List<string>();
        // 600 frames of 0.05 s make 30 s, long enough for the countdown to run out and begin
        // again.
        for (int i = 0; i < 30 * 20; i++)
        {
            two.Bed.Step(1, 0.05);
            string now = two.ModeOn(two.Bed.Clients[0]).WaitingLine;
            // Keeps a line only when it changes, so one showing counts once however many frames it
            // lasts. Two entries of "Starting in 1" therefore mean two countdowns.
            if (line.Count == 0 || line[^1] != now)
                line.Add(now);
        }
        Assert.Contains("Starting in 3", line); // two players in the room start the countdown
        Assert.False(two.Mode.isRoundActive); // but only one is not watching
        Assert.True(line.Count(l => l == "Starting in 1") >= 2, "the countdown did not come round again");
    }

    [Fact]
    public void Players_leaving_the_round_end_it_with_an_ending_and_with_nobody_left_without_one()
    {
        using var rig = Rig(3);
        UntilHolder(rig);
        Spread(rig, 12);
        int holder = Index(rig, rig.Mode.currentPotatoHolderId.Value);
        int other = (holder + 1) % 3;
        // Both clients stop without a step in between, so the server meets the two departures
        // together.
        rig.Bed.Clients[holder].Manager.StopClient();
        rig.Bed.Clients[other].Manager.StopClient();
        // The next draw starts the ending: at once when the holder goes last; when it goes first, the one drawn
        // instead may be the last player, whose fuse then runs out with no one to explode.
        Assert.True(rig.Until(() => rig.Mode.endingProcess, rig.Mode.potatoTimer + 2), "the ending did not start");
        // The three indices add up to 3: with holder 2 and other 0, the last player is 1.
        int last = 3 - holder - other;
        Assert.True(rig.Until(() => rig.ModeOn(rig.Bed.Clients[last]).ReceivedMessages.Contains(Messages.Win), 1));

        using var gone = Rig(2);
        UntilHolder(gone);
        gone.Bed.Clients[0].Manager.StopClient();
        gone.Bed.Clients[1].Manager.StopClient();
        Assert.True(gone.Until(() => !gone.Mode.isRoundActive, 2), "the round went on");
        Assert.False(gone.Mode.endingProcess);
        Assert.Equal(-1, gone.Mode.currentPotatoHolderId.Value);
    }

    [Fact]
    public void No_holder_clears_the_potatos_head_and_a_hidden_potato_stays_hidden_over_a_live_head()
    {
        using var rig = Rig(2);
        UntilHolder(rig);
        Spread(rig, 12);
        var copy = rig.ModeOn(rig.Bed.Clients[0]);
        Assert.True(rig.Until(() => copy.PotatoShown, 1));
        rig.Server.Host.MakeCurrent();
        // Hiding must leave the parent alone: the potato disappears while it still belongs to a
        // head.
        HotPotatoOperator.RpcHidePotato.Send(rig.Mode);
        rig.Seconds(0.5);
        Assert.False(copy.PotatoShown);
        Assert.NotNull(copy.PotatoParent);

        // The frames stepped since the last send ran other hosts too, so the server is made
        // current again before it sends.
        rig.Server.Host.MakeCurrent();
        HotPotatoOperator.RpcShowPotato.Send(rig.Mode);
        // Sent after the show message, so the missing holder has to win: the copy drops its parent
        // and stays hidden although it was told to show.
        HotPotatoOperator.RpcUpdatePotatoHolder.Send(rig.Mode, -1);
        rig.Seconds(0.5);
        Assert.Null(copy.PotatoParent);
        Assert.False(copy.PotatoShown);
    }
}
