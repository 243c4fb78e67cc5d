/*
 * Plays red light, green light rounds on a server with one to three clients and checks who is
 * shot, who is paid and which phases run. A test gathers the players in the ready zone, waits for
 * the round, then moves them in step with the doll's states, reading the server's doll for shots
 * and a client's copy for what its player is shown. Order matters: StartRound comes first, then
 * UntilRed, then a wait for IsWatching, because movement is punished during the watch. Waits are
 * bounded in game seconds, so a phase that never comes fails the test instead of hanging it.
 */
using System.Numerics;
using Scalo.Game.Levels.Modes.RedGreen;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Modes.Tests;

public sealed class RedGreenTests
{
    private static ModeRig<RedGreenLightOperator> Rig(int clients) => new(clients, RedGreenArena.Build);

    private static readonly Vector3 Ready = RedGreenArena.ReadyZone;
    private static readonly Vector3 Field = new(0, 0, 15);
    private static readonly Vector3 Finish = RedGreenArena.FinishZone;

    private static Doll DollOf(ModeRig<RedGreenLightOperator> rig) => rig.Mode.doll!;

    /// <summary>Everyone ready, then steps until the round runs with all of them in the game.</summary>
    private static void StartRound(ModeRig<RedGreenLightOperator> rig)
    {
        // Players stand 1.5 apart along x, so three clients get offsets -2, -0.5 and 1 from the
        // ready point and do not share a spot.
        for (int i = 0; i < rig.Bed.Clients.Count; i++)
            rig.Place(i, Ready + new Vector3(i * 1.5f - 2, 0, 0));
        Assert.True(rig.Until(() => rig.Mode.currentModeState.Value == RedGreenLightOperator.StateRound, 15), "no round");
        // Later shot counts depend on this check: a player missing from the doll's list could make
        // "not shot" hold for the wrong reason.
        Assert.Equal(rig.Bed.Clients.Count, DollOf(rig).playersInGame.Count);
    }

    /// <summary>Steps until the doll turns red; the watch starts 5.5 s later.</summary>
    private static void UntilRed(ModeRig<RedGreenLightOperator> rig)
    {
        // Green is awaited first so that the red which follows is a fresh one with its whole grace
        // ahead. A red already under way could be about to start its watch.
        Assert.True(rig.Until(() => DollOf(rig).dollState.Value == 0, 12), "no green");
        Assert.True(rig.Until(() => DollOf(rig).dollState.Value == 1, 6), "no red after 5 s of green");
    }

    /// <summary>
    /// Coins are read for whichever host is current, so the client's host has to be made current
    /// before the read. It stays current afterwards.
    /// </summary>
    private static int Balance(ModeRig<RedGreenLightOperator> rig, int i)
    {
        rig.Bed.Clients[i].Host.MakeCurrent();
        return BankManager.Coins;
    }

    [Fact]
    public void A_warm_up_with_nobody_ready_starts_another()
    {
        using var rig = Rig(1);
        rig.Seconds(21);
        Assert.Equal(RedGreenLightOperator.StateWarmup, rig.Mode.currentModeState.Value);
        // Three messages are expected within 21 s, the one at the start and two restarts, which
        // puts the length of one warm-up between 7 s and 10.5 s.
        Assert.Equal(2, rig.Server.Logged.Count(e => e.Message == "SERVER-NO PLAYERS, START WARMUP") - 1); // one at the start
        Assert.DoesNotContain(RedGreenLightOperator.StateStarting, rig.ModeOn(rig.Bed.Clients[0]).StatesRun);
    }

    [Fact]
    public void One_runs_on_green_stands_on_red_and_finishes_the_other_keeps_moving_and_is_shot_and_only_the_finisher_is_paid()
    {
        using var rig = Rig(2);
        int[] before = [Balance(rig, 0), Balance(rig, 1)];
        StartRound(rig);
        var copy = rig.ModeOn(rig.Bed.Clients[0]).doll!;
        Assert.True(copy.localINGAME);
        rig.Place(0, Field);
        UntilRed(rig);
        Assert.True(rig.Until(() => copy.redLightPredictionSlider!.GameObject.ActiveSelf, 0.5), "no prediction bar on red");
        Assert.True(rig.Until(() => DollOf(rig).IsWatching, 6), "no watch");
        Assert.Equal("Red light", copy.lightText!.Value);
        // Player 1 has stood where StartRound left it, so this jump to (3, 0, 17) is its first
        // movement of the round. Player 0 stays still and must survive the same watch.
        rig.Place(1, Field + new Vector3(3, 0, 2)); // moves during the watch
        Assert.True(rig.Until(() => DollOf(rig).Shots.Count == 1, 1), "the mover was not shot");
        Assert.Equal(rig.Local(1).NetId, DollOf(rig).Shots[0].NetId);
        Assert.True(rig.Until(() => rig.OnServer(1).deadSync!.IsDead, 1));
        Assert.True(rig.Until(() => !rig.ModeOn(rig.Bed.Clients[1]).doll!.localINGAME, 1));
        Assert.False(rig.OnServer(0).deadSync!.IsDead);

        Assert.True(rig.Until(() => DollOf(rig).dollState.Value == 0, 6), "no green after the watch");
        // With player 1 dead, player 0 reaching the finish leaves nobody to wait for, so the round
        // ends well before its time is up.
        rig.Place(0, Finish);
        Assert.True(rig.Until(() => rig.Mode.currentModeState.Value == RedGreenLightOperator.StateEnding, 1), "finishing did not end the round");
        rig.Seconds(10.5);
        Assert.Equal(RedGreenLightOperator.StateWarmup, rig.Mode.currentModeState.Value);
        // The client's own record of phases reads warm-up 0, starting 3, round 1, ending 2 and
        // warm-up 0 again. Take(5) ignores whatever ran later.
        Assert.Equal(new[] { 0, 3, 1, 2, 0 }, rig.ModeOn(rig.Bed.Clients[0]).StatesRun.Take(5));
        Assert.Equal(before[0] + RedGreenLightOperator.RewardCoins, Balance(rig, 0));
        Assert.Equal(before[1], Balance(rig, 1));
        rig.Seconds(1);
        Assert.True(Vector3.Distance(rig.Local(0).Transform.Position, RedGreenArena.WarmupPoint) < 1.5f, "the finisher was not put back");
    }

    [Fact]
    public void A_player_still_through_the_grace_who_moves_only_after_the_watch_survives_and_two_movers_are_shot_a_frame_apart()
    {
        using var rig = Rig(3);
        StartRound(rig);
        for (int i = 0; i < 3; i++)
            rig.Place(i, Field + new Vector3(i * 3 - 3, 0, 0));
        UntilRed(rig);
        // The watch may last anything from 1 to 5 s, so its length is read from the doll and later
        // bounds the wait for its end.
        float watch = DollOf(rig).WatchSeconds;
        Assert.InRange(watch, 1f, 5f);
        // Moving in the prediction is free: positions are taken when the grace ends.
        rig.Place(0, Field + new Vector3(-3, 0, 4));
        Assert.True(rig.Until(() => DollOf(rig).IsWatching, 6), "no watch");
        var a = rig.Local(1).Transform.Position;
        var b = rig.Local(2).Transform.Position;
        // Both players jump 2 units along z with no frame stepped in between, so the one-frame gap
        // between the two shots comes from the doll and not from the movement.
        rig.Local(1).Teleport(a + new Vector3(0, -1, 2), false);
        rig.Local(2).Teleport(b + new Vector3(0, -1, 2), false);
        Assert.True(rig.Until(() => DollOf(rig).Shots.Count == 2, 1), "the movers were not shot");
        Assert.Equal(1, DollOf(rig).Shots[1].Frame - DollOf(rig).Shots[0].Frame);
        Assert.True(rig.Until(() => !DollOf(rig).IsWatching, watch + 0.2));
        rig.Place(0, Field + new Vector3(-3, 0, 8)); // after the watch
        rig.Seconds(1);
        // Player 0 went from z 19 to 23 after the watch ended. The count staying at two shows that
        // this move cost nothing.
        Assert.Equal(2, DollOf(rig).Shots.Count);
        Assert.False(rig.OnServer(0).deadSync!.IsDead);
    }

    [Fact]
    public void Leaving_the_finish_zone_makes_a_player_a_target_again()
    {
        using var rig = Rig(2);
        StartRound(rig);
        rig.Place(1, Field); // keeps the round going
        rig.Place(0, Finish);
        Assert.True(DollOf(rig).Find(rig.OnServer(0))!.OnFinish);
        rig.Place(0, Finish + new Vector3(0, 0, -6));
        Assert.False(DollOf(rig).Find(rig.OnServer(0))!.OnFinish);
        UntilRed(rig);
        Assert.True(rig.Until(() => DollOf(rig).IsWatching, 6), "no watch");
        // Going from 6 to 8 units behind the finish point is a move made during the watch, which
        // counts again because OnFinish was cleared on leaving the zone.
        rig.Place(0, Finish + new Vector3(0, 0, -8));
        Assert.True(rig.Until(() => DollOf(rig).Shots.Any(s => s.NetId == rig.Local(0).NetId), 1), "the player out of the zone was safe");
    }

    [Fact]
    public void When_the_last_player_is_shot_the_game_skips_to_the_warm_up_without_an_ending_or_a_reward()
    {
        using var rig = Rig(1);
        int before = Balance(rig, 0);
        StartRound(rig);
        rig.Place(0, Field);
        UntilRed(rig);
        Assert.True(rig.Until(() => DollOf(rig).IsWatching, 6), "no watch");
        rig.Place(0, Field + new Vector3(0, 0, 3));
        Assert.True(rig.Until(() => DollOf(rig).Shots.Count == 1, 1));
        Assert.True(rig.Until(() => rig.Mode.currentModeState.Value == RedGreenLightOperator.StateWarmup, 6), "no skip to the warm-up");
        // The half second gives a late ending or payment time to reach the client, so that the two
        // checks for their absence mean something.
        rig.Seconds(0.5);
        Assert.DoesNotContain(RedGreenLightOperator.StateEnding, rig.ModeOn(rig.Bed.Clients[0]).StatesRun);
        Assert.Equal(before, Balance(rig, 0));
    }

    [Fact]
    public void At_time_up_every_unfinished_player_is_shot_in_that_instant_and_not_paid_while_the_finisher_is()
    {
        using var rig = Rig(3);
        int[] before = [Balance(rig, 0), Balance(rig, 1), Balance(rig, 2)];
        StartRound(rig);
        rig.Place(0, Finish);
        rig.Place(1, Field); // both stand still for the whole round
        rig.Place(2, Field + new Vector3(3, 0, 0));
        // Player 0 has finished, but two others have not, so the round runs its full time. Neither
        // of them moves, so both shots counted below belong to the end of time.
        Assert.True(rig.Until(() => rig.Mode.currentModeState.Value == RedGreenLightOperator.StateEnding, 62), "no time up");
        var shots = DollOf(rig).Shots;
        Assert.Equal(2, shots.Count);
        // At time up the shots share one frame, unlike those of a watch, which come a frame apart.
        Assert.Equal(shots[0].Frame, shots[1].Frame);
        rig.Seconds(2);
        Assert.True(rig.OnServer(1).deadSync!.IsDead && rig.OnServer(2).deadSync!.IsDead);
        Assert.Equal(new[] { before[0] + 15, before[1], before[2] }, new[] { Balance(rig, 0), Balance(rig, 1), Balance(rig, 2) });
    }

    [Fact]
    public void CmdGetTime_is_answered_to_its_sender_whatever_id_it_names()
    {
        using var rig = Rig(2);
        var asker = rig.ModeOn(rig.Bed.Clients[0]);
        var other = rig.ModeOn(rig.Bed.Clients[1]);
        rig.Bed.Step(2);
        // The two timers get values far outside a warm-up, so an answer shows at once: the asker's
        // falls back to 10 or less, while the other's stays near 900.
        asker.timer!.SetTime(500);
        other.timer!.SetTime(900);
        rig.Bed.Clients[0].Host.MakeCurrent();
        // Client 0 sends the request but names player 1's id. The server has to answer the sender
        // and log the mismatch.
        RedGreenLightOperator.CmdGetTime.Send(asker, rig.Local(1).NetId);
        rig.Bed.Step(5);
        Assert.InRange(asker.timer.GetCurrentTime(), 0, 10.01f);
        Assert.True(other.timer.GetCurrentTime() > 800);
        Assert.True(rig.Server.HasLogged("which is not its own"));
    }
}
