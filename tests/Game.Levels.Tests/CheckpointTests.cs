using System.Numerics;
using Scalo.Game.Levels.Course;
using Scalo.Game.Levels.Shell;
using Scalo.Game.Shell.Ads;

namespace Scalo.Game.Levels.Tests;

/// <summary>An ad layer with an interstitial always ready, so coffee breaks and respawn breaks are granted.</summary>
public sealed class ReadyAds : IAdBridge
{
    public bool IsAdReady(AdKind kind) => kind == AdKind.Interstitial;
    public void ShowRewardedAd(Action success, Action failure) => failure();
    public event Action RewardedComplete { add { } remove { } }
    public event Action InterstitialClosed { add { } remove { } }
}

public sealed class CheckpointTests : IDisposable
{
    private readonly CourseRig rig = new();

    public void Dispose() => rig.Dispose();

    private LevelShell Shell => LevelShell.For(rig.Peer().Host);

    private (int Index, bool Completed)? Saved()
    {
        var entry = rig.Saves().Data.LevelDatas.Find(l => l.Scene == rig.Peer().Host.Scenes.ActiveSceneName);
        return entry is null ? null : (entry.checkpointIndex, entry.Completed);
    }

    private int EndActions() => rig.Tasks().Tasks.First(t => t.Template.TriggerID == "endCourse").CurrentActions;

    [Fact]
    public void The_player_starts_at_flag_0_and_each_flag_it_touches_moves_its_checkpoint_for_every_copy()
    {
        var me = rig.Local();
        Assert.Same(InputSpawn.For(rig.Peer().Host)!.spawnpoints[0], me.spawnpoint);
        int sets = 0;
        me.OnSetSpawn += () => sets++;
        rig.Place(rig.At("flag2"));
        rig.Step(10);
        Assert.Equal(2, me.CheckpointIndex.Value);
        Assert.True(rig.StepUntil(() => rig.CopyOf(0, rig.Bed.Server).CheckpointIndex.Value == 2), "the room never saw flag 2");
        Assert.Equal(1, sets);
        Assert.Equal((2, false), Saved());
        // Back at an earlier flag: the checkpoint moves back.
        rig.Place(rig.At("flag1"));
        Assert.Equal((1, 2), (me.CheckpointIndex.Value, sets));
        Assert.Equal((1, false), Saved());
    }

    [Fact]
    public void Setting_checkpoints_directly_follows_the_rules_of_saving_completion_and_the_end_task()
    {
        var me = rig.Local();
        var level = InputSpawn.For(rig.Peer().Host)!;
        int sets = 0;
        me.OnSetSpawn += () => sets++;
        // The current index again: false and nothing.
        Assert.False(me.TrySetSpawnpoint(0, true));
        Assert.Equal((0, (ValueTuple<int, bool>?)null), (sets, Saved()));
        Assert.True(me.TrySetSpawnpoint(4, true));
        Assert.Equal((4, false), Saved());
        // The last index with saving: completed and one end action; an earlier one after it keeps the level completed.
        Assert.True(me.TrySetSpawnpoint(8, true));
        Assert.Equal(((8, true), 1), (Saved()!.Value, EndActions()));
        Assert.True(me.TrySetSpawnpoint(3, true));
        Assert.Equal((3, true), Saved());
        // Reaching the finish unsaved leaves the record alone; the task, done already, stays counted once.
        Assert.True(me.TrySetSpawnpoint(8, false));
        Assert.Equal(((3, true), 1), (Saved()!.Value, EndActions()));
        // A level that does not save checkpoints: the index moves and is synchronized, the record is untouched.
        level.SaveCheckpoints = false;
        Assert.True(me.TrySetSpawnpoint(5, true));
        Assert.Equal((5, (3, true)), (me.CheckpointIndex.Value, Saved()!.Value));
        Assert.True(rig.StepUntil(() => rig.CopyOf(0, rig.Bed.Server).CheckpointIndex.Value == 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => me.TrySetSpawnpoint(9, true));
        Assert.Equal(5, sets);
    }

    [Fact]
    public void Only_a_later_flag_with_a_break_asks_for_one_and_only_once()
    {
        // Flag 0 is taken at the start; flag 3 asks for a break, flag 2 does not.
        Assert.Equal(0, Shell.CoffeeBreaksAsked);
        rig.Place(rig.At("flag2"));
        Assert.Equal(0, Shell.CoffeeBreaksAsked);
        rig.Place(rig.At("flag3"));
        Assert.Equal(1, Shell.CoffeeBreaksAsked);
        rig.Place(rig.At("flag3") + new Vector3(0.5f, 0, 0));
        Assert.Equal(1, Shell.CoffeeBreaksAsked);
    }

    [Fact]
    public void A_flag_reached_turns_once_and_takes_its_reached_colour()
    {
        var host = rig.Peer().Host;
        var flag = host.FindObject("flag1")!.GetComponent<Spawner>()!;
        var cloth = flag.flagRenderer!;
        var white = cloth.Color;
        rig.Place(rig.At("flag1"));
        rig.Run(0.6);
        Assert.NotEqual(white, cloth.Color);
        Assert.Equal(flag.flagMaterials[1].Color, cloth.Color);
        Assert.Equal(0f, flag.flagPoint!.LocalEulerAngles.Z % 360f, 1f);
    }

    [Fact]
    public void A_flag_that_is_not_a_spawn_point_logs_once_and_ignores_touches()
    {
        var host = rig.Peer().Host;
        var level = InputSpawn.For(host)!;
        level.spawnpoints.RemoveAt(1);
        rig.Place(rig.At("flag1"));
        rig.Place(rig.At("flag1") + new Vector3(1, 0, 0));
        rig.Place(rig.At("flag1"));
        Assert.Equal(0, rig.Local().CheckpointIndex.Value);
        Assert.Single(rig.Peer().Logged, e => e.Message.Contains("'flag1' is not one of the level's spawn points"));
    }
}
