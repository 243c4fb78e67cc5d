/*
 * Runs the zombie mode on a server with one to three clients and checks its cycle of warm-up,
 * starting, round and ending. Players are placed in the red or green zone before the warm-up ends,
 * which makes the mode record them as teams, and are then moved to the waiting zone to win the
 * race. Team lists, the winner and the round count are read on the server, while titles, timers
 * and coins are read on the clients' copies, so short waits let the state travel first.
 */
using Scalo.Game.Levels.Modes.Zombie;

namespace Scalo.Game.Modes.Tests;

public sealed class ZombieTests
{
    private static ModeRig<ZombieModeOperator> Rig(int clients) => new(clients, ZombieArena.Build);

    [Fact]
    public void An_empty_warm_up_comes_round_every_20_s_and_every_copy_shows_the_phase()
    {
        using var rig = Rig(1);
        var copy = rig.ModeOn(rig.Bed.Clients[0]);
        Assert.Equal(ZombieModeOperator.StateWarmup, copy.currentModeState.Value);
        rig.Seconds(1);
        Assert.Equal("18", copy.modeTimer!.text!.Value);
        // At 19.5 s the warm-up must still be running, and at 20.5 s it must have restarted
        // exactly once, so its length is pinned to about 20 s.
        rig.Seconds(18.5);
        Assert.False(rig.Server.HasLogged("SERVER-NO PLAYERS, START WARMUP"));
        rig.Seconds(1);
        Assert.Single(rig.Server.Logged, e => e.Message == "SERVER-NO PLAYERS, START WARMUP");
        // The state stays at the warm-up, yet the client's timer and title start over with the server's.
        rig.Seconds(1);
        Assert.InRange(int.Parse(copy.modeTimer!.text!.Value, System.Globalization.CultureInfo.InvariantCulture), 18, 19);
        Assert.Equal("Warm-up", copy.titleText!.Value);
        // This brings the total to 40.5 s, just past the second restart at about 40 s. No round
        // may have started by then.
        rig.Seconds(19);
        Assert.Equal(2, rig.Server.Logged.Count(e => e.Message == "SERVER-NO PLAYERS, START WARMUP"));
        Assert.Equal(0, rig.Mode.RoundsStarted);
    }

    /// <summary>
    /// The last column is what the racer is paid, whichever team that is; the other player is
    /// expected to get 0. In the "nobody" row the coins go unused, because no player index equals
    /// -1.
    /// </summary>
    public static TheoryData<string, int, int> Races => new()
    {
        // who reaches the waiting zone, the winning team, the coins of the red and the green player
        { "red", ZombieModeOperator.RedTeam, ZombieModeOperator.RewardCoins },
        { "green", ZombieModeOperator.GreenTeam, ZombieModeOperator.RewardCoins },
        { "nobody", ZombieModeOperator.NoTeam, 0 },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void The_first_team_all_in_the_waiting_zone_wins_and_is_paid_and_the_ending_leads_back_to_a_warm_up_without_teams(string who, int winner, int coins)
    {
        using var rig = Rig(2);
        rig.Place(0, ZombieArena.RedZone);
        rig.Place(1, ZombieArena.GreenZone);
        // The 24 s cover a whole warm-up of about 20 s and the start phase of about 3 s.
        Assert.True(rig.Until(() => rig.Mode.currentModeState.Value == ZombieModeOperator.StateRound, 24), "no race");
        var copy = rig.ModeOn(rig.Bed.Clients[0]);
        Assert.Equal("Round ends in", copy.titleText!.Value);
        int racer = who == "red" ? 0 : who == "green" ? 1 : -1;
        if (racer >= 0)
        {
            // Each team has a single player here, so one player in the waiting zone already is the
            // whole team and the race must end within half a second.
            rig.Place(racer, ZombieArena.WaitZone);
            Assert.True(rig.Until(() => rig.Mode.currentModeState.Value == ZombieModeOperator.StateEnding, 0.5), "the race went on");
        }
        else
        {
            // With nobody racing, the ending can come only from the round's time running out.
            Assert.True(rig.Until(() => rig.Mode.currentModeState.Value == ZombieModeOperator.StateEnding, ZombieModeOperator.RoundSeconds + 1), "no end");
        }
        rig.Seconds(0.5);
        Assert.Equal(winner, rig.Mode.Winner);
        Assert.Equal("Ending", copy.titleText.Value);
        for (int i = 0; i < 2; i++)
        {
            var mode = rig.ModeOn(rig.Bed.Clients[i]);
            Assert.Equal(winner, mode.Winner);
            Assert.True(mode.winnerText!.GameObject.ActiveSelf);
            Assert.Equal(i == racer ? coins : 0, mode.CoinsPaid);
        }
        Assert.True(rig.Until(() => rig.Mode.currentModeState.Value == ZombieModeOperator.StateWarmup, ZombieModeOperator.EndingSeconds + 1), "no warm-up");
        Assert.Empty(rig.Mode.redPlayers);
        Assert.Empty(rig.Mode.greenPlayers);
        rig.Seconds(0.5);
        Assert.False(copy.winnerText!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Players_in_the_team_zones_when_the_start_ends_are_recorded_and_one_who_walked_in_and_out_is_not()
    {
        using var rig = Rig(3);
        rig.Place(0, ZombieArena.RedZone);
        rig.Place(1, ZombieArena.GreenZone);
        rig.Place(2, ZombieArena.RedZone + new System.Numerics.Vector3(1.5f, 0, 0));
        // Leaving the zone before the start ends has to undo the entry. If entries alone were
        // remembered, player 2 would turn up in redPlayers below.
        rig.Place(2, ZombieArena.SpawnPoint);
        Assert.True(rig.Until(() => rig.Mode.currentModeState.Value == ZombieModeOperator.StateStarting, 21), "no start");
        Assert.True(rig.Until(() => rig.Mode.RoundsStarted == 1, 3.2), "no round start");
        Assert.Equal(new[] { rig.OnServer(0) }, rig.Mode.redPlayers.Select(p => p.controller));
        Assert.Equal(new[] { rig.OnServer(1) }, rig.Mode.greenPlayers.Select(p => p.controller));
        // Player 2 belongs to no team, yet its client still follows the mode into the round.
        Assert.Equal(ZombieModeOperator.StateRound, rig.ModeOn(rig.Bed.Clients[2]).currentModeState.Value);

        // Waiting zones mark recorded players only.
        rig.Place(1, ZombieArena.WaitZone);
        Assert.True(rig.Mode.greenPlayers[0].OnWait);
        rig.Place(2, ZombieArena.WaitZone + new System.Numerics.Vector3(1.5f, 0, 0));
        // Player 2 stands in the waiting zone too, but without a record there is no OnWait to set,
        // and entering must not add one.
        Assert.All(rig.Mode.redPlayers.Concat(rig.Mode.greenPlayers), p => Assert.True(p.controller != rig.OnServer(2)));
        Assert.False(rig.Mode.redPlayers[0].OnWait);
        rig.Place(1, ZombieArena.SpawnPoint);
        Assert.False(rig.Mode.greenPlayers[0].OnWait);
    }

    [Theory]
    [InlineData("red")]
    [InlineData("green")]
    public void One_team_zone_holding_a_player_is_enough_to_start_and_the_race_records_that_team_alone(string zone)
    {
        using var rig = Rig(1);
        rig.Place(0, zone == "red" ? ZombieArena.RedZone : ZombieArena.GreenZone);
        Assert.True(rig.Until(() => rig.Mode.currentModeState.Value == ZombieModeOperator.StateStarting, 21), "no start");
        Assert.False(rig.Server.HasLogged("SERVER-NO PLAYERS, START WARMUP"));
        Assert.True(rig.Until(() => rig.Mode.RoundsStarted == 1, 3.2), "no round start");
        // Casting to object gives the one-player and the empty expectation the same element type.
        // The list of the team nobody joined must be empty.
        Assert.Equal(zone == "red" ? [rig.OnServer(0)] : Array.Empty<object>(), rig.Mode.redPlayers.Select(p => (object)p.controller));
        Assert.Equal(zone == "green" ? [rig.OnServer(0)] : Array.Empty<object>(), rig.Mode.greenPlayers.Select(p => (object)p.controller));
        // An empty team must not count as a team that is all in the waiting zone, or the round
        // would end as soon as it began.
        Assert.Equal(ZombieModeOperator.StateRound, rig.Mode.currentModeState.Value);
    }
}
