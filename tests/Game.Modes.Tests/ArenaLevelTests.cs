using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Levels.Course;
using Scalo.Game.Levels.Modes;
using Scalo.Game.Levels.Modes.Glass;
using Scalo.Game.Levels.Modes.HotPotato;
using Scalo.Game.Levels.Modes.RedGreen;
using Scalo.Game.Levels.Modes.Zombie;

namespace Scalo.Game.Modes.Tests;

/// <summary>What every arena's level file must give its mode: one spawn point, no saved checkpoints, a fall that kills.</summary>
public sealed class ArenaLevelTests
{
    public static TheoryData<string> Arenas => new() { GlassBridgeArena.SceneName, HotPotatoArena.SceneName, RedGreenArena.SceneName, ZombieArena.SceneName };

    private static (ModeRig<NetworkBehaviour> Rig, Vector3 Spawn) Open(string scene) => scene switch
    {
        GlassBridgeArena.SceneName => (new(1, h => GlassBridgeArena.Build(h), GlassBridgeArena.AddTemplates), GlassBridgeArena.SpawnPoint),
        HotPotatoArena.SceneName => (new(1, h => HotPotatoArena.Build(h)), HotPotatoArena.WaitPosition),
        RedGreenArena.SceneName => (new(1, h => RedGreenArena.Build(h)), RedGreenArena.WarmupPoint),
        _ => (new(1, h => ZombieArena.Build(h)), ZombieArena.SpawnPoint),
    };

    [Theory]
    [MemberData(nameof(Arenas))]
    public void A_player_who_falls_off_the_arena_dies_and_comes_back_at_its_one_spawn_point(string scene)
    {
        var (rig, spawn) = Open(scene);
        using var _ = rig;
        var level = InputSpawn.For(rig.Server.Host)!;
        Assert.Equal(spawn, Assert.Single(level.spawnpoints).Position);
        Assert.False(level.SaveCheckpoints);
        Assert.False(level.ShowProgressBar);
        Assert.True(level.DieIfFall);

        // Under the floor the player stands on: only the kill floor far below stops the fall.
        rig.Local(0).Teleport(spawn - new Vector3(0, 4, 0), false);
        Assert.True(rig.Until(() => rig.OnServer(0).deadSync!.IsDead, 5), "the fall did not kill");
        Assert.True(rig.Until(() => !rig.OnServer(0).deadSync!.IsDead, 5), "no respawn");
        // Each player has a place of its own beside the point, so that players starting together stand side by side.
        Assert.True(level.SpawnSpread > 0, "players would respawn inside one another");
        var own = spawn + ModePlayers.Row((int)(rig.Local(0).NetId % 9), level.SpawnSpread);
        Assert.True(rig.Until(() => Vector3.Distance(rig.Local(0).Transform.Position, own) < 0.3f, 2), $"back at {rig.Local(0).Transform.Position}, not {own}");
    }
}
