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
        rig.Seconds(18.5);
        Assert.False(rig.Server.HasLogged("SERVER-NO PLAYERS, START WARMUP"));
        rig.Seconds(1);
        Assert.Single(rig.Server.Logged, e => e.Message == "SERVER-NO PLAYERS, START WARMUP");
        rig.Seconds(20);
        Assert.Equal(2, rig.Server.Logged.Count(e => e.Message == "SERVER-NO PLAYERS, START WARMUP"));
        Assert.Equal(0, rig.Mode.RoundsStarted);
    }

    [Fact]
    public void Players_in_the_team_zones_when_the_start_ends_are_recorded_and_one_who_walked_in_and_out_is_not()
    {
        using var rig = Rig(3);
        rig.Place(0, ZombieArena.RedZone);
        rig.Place(1, ZombieArena.GreenZone);
        rig.Place(2, ZombieArena.RedZone + new System.Numerics.Vector3(1.5f, 0, 0));
        rig.Place(2, ZombieArena.SpawnPoint);
        Assert.True(rig.Until(() => rig.Mode.currentModeState.Value == ZombieModeOperator.StateStarting, 21), "no start");
        Assert.True(rig.Until(() => rig.Mode.RoundsStarted == 1, 3.2), "no round start");
        Assert.Equal(new[] { rig.OnServer(0) }, rig.Mode.redPlayers.Select(p => p.controller));
        Assert.Equal(new[] { rig.OnServer(1) }, rig.Mode.greenPlayers.Select(p => p.controller));
        Assert.Equal(ZombieModeOperator.StateStarting, rig.ModeOn(rig.Bed.Clients[2]).currentModeState.Value);

        // Waiting zones mark recorded players only.
        rig.Place(1, ZombieArena.WaitZone);
        Assert.True(rig.Mode.greenPlayers[0].OnWait);
        rig.Place(2, ZombieArena.WaitZone + new System.Numerics.Vector3(1.5f, 0, 0));
        Assert.All(rig.Mode.redPlayers.Concat(rig.Mode.greenPlayers), p => Assert.True(p.controller != rig.OnServer(2)));
        Assert.False(rig.Mode.redPlayers[0].OnWait);
        rig.Place(1, ZombieArena.SpawnPoint);
        Assert.False(rig.Mode.greenPlayers[0].OnWait);
    }
}
