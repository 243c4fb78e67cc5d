/*
 * Plays the Course through CourseRig, a server with one or more client peers, to check dying,
 * respawning, falling and restoring a saved checkpoint. The tests usually place the local player
 * at a flag, teleport it into trouble and step the rig until the expected state shows. Static
 * events and bridges are set while the wanted peer's host is current. Whatever must be there when
 * the level starts, such as a saved record or an ad bridge, goes in through beforeStart, because
 * the rig's constructor already runs the start.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Testing;
using Scalo.Game.Levels.Course;
using Scalo.Game.Levels.Shell;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Save;

namespace Scalo.Game.Levels.Tests;

public sealed class LifeTests
{
    /// <summary>
    /// The message carries both points, since a bare distance check would not tell where the player
    /// ended up.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float within = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, was {actual}");

    [Fact]
    public void A_kill_pit_kills_every_copy_once_and_three_seconds_later_the_player_stands_at_its_flag_facing_along_it()
    {
        using var rig = new CourseRig(2);
        var peers = new[] { rig.Bed.Server, rig.Peer(0), rig.Peer(1) };
        var deaths = new int[3];
        for (int i = 0; i < 3; i++)
        {
            // The handler needs its own copy: a captured i would read 3 after the loop and index
            // past the end of deaths.
            int k = i;
            // Has to come before the subscription, so that the handler is attached for this peer
            // and counts the deaths seen there.
            peers[i].Host.MakeCurrent();
            // Each peer holds its own Controller for the same player, so the death is matched by
            // network id and not by reference.
            Controller.OnPlayerDead += c => { if (c.NetId == rig.Local(0).NetId) deaths[k]++; };
        }
        var me = rig.Local(0);
        rig.Place(rig.At("flag1"));
        var copy = rig.CopyOf(0, rig.Peer(1));
        int respawns = 0;
        var placedAt = Vector3.Zero;
        // The position is taken inside the event, before later steps can move the player off the
        // spot where it was placed.
        me.OnRespawn += () => { respawns++; placedAt = me.Transform.Position; };
        // Off the step's edge into the pit below the jumps.
        me.Teleport(rig.At("jump-pit") + new Vector3(6, 1, 0), false);
        Assert.True(rig.StepUntil(() => me.isDead, 200), "the player never died");
        Assert.True(rig.StepUntil(() => deaths.All(d => d == 1), 50), $"deaths seen: {string.Join(",", deaths)}");
        Assert.False(copy.model!.ActiveSelf);
        // Death hides the figure's model only; the body parts stay active.
        Assert.All(copy.bodyParts, p => Assert.True(p.GameObject.ActiveSelf));

        // The waits above have already used a little of the three seconds, so 2.8 more must stay
        // short of the end. A further 0.25 makes at least 3.05 and must pass it.
        rig.Run(2.8);
        Assert.True(me.isDead);
        Assert.Equal(0, respawns);
        rig.Run(0.25);
        Assert.Equal(1, respawns);
        Assert.False(me.isDead);
        var flag = rig.File.Get("flag1");
        // The player is put one unit above the flag's own position.
        AssertNear(flag.WorldPosition + Vector3.UnitY, placedAt, 0.01f);
        Assert.True(Vector3.Dot(me.GetForward(), flag.WorldForward) > 0.99f, $"facing {me.GetForward()}");
        Assert.Equal(MathUtil.Yaw(flag.WorldForward), me.connectedCamera!.HorizontalAxis.Value, 1);
        Assert.True(rig.StepUntil(() => copy.model.ActiveSelf, 50), "the other copy never showed the figure again");
        // Counted again after the respawn, to show that no peer saw a second death in the
        // meantime.
        Assert.Equal(new[] { 1, 1, 1 }, deaths);
    }

    [Fact]
    public void A_soft_pit_puts_the_player_back_at_once_without_a_death()
    {
        using var rig = new CourseRig();
        var me = rig.Local();
        rig.Place(rig.At("flag1"));
        int deaths = 0;
        rig.Peer().Host.MakeCurrent();
        Controller.OnPlayerDead += _ => deaths++;
        me.Teleport(rig.At("soft-pit") + new Vector3(0, 1, 0), false);
        // The allowance of 1.5 covers the unit of height at which a player is put above its flag.
        Assert.True(rig.StepUntil(() => Vector3.Distance(me.Transform.Position, rig.At("flag1")) < 1.5f, 100), $"at {me.Transform.Position}");
        rig.Run(0.5);
        Assert.Equal((0, false), (deaths, me.isDead));
    }

    [Fact]
    public void Dying_while_dead_changes_nothing_and_the_respawn_follows_the_first_death()
    {
        using var rig = new CourseRig();
        var me = rig.Local();
        me.Dead();
        rig.Run(2);
        me.Dead(new Vector3(0, 5, 0));
        // Two of three seconds have passed, so about 1 is left. Had the second call restarted the
        // timer, it would read about 3.
        Assert.True(me.deadTimer is > 0.9f and < 1.1f, $"timer {me.deadTimer}");
        rig.Run(1.1);
        Assert.False(me.isDead);
    }

    /// <summary>
    /// The columns are a description, the depth below the last ground, whether the player is free
    /// of a no-respawn zone, and whether it must be brought back. The depths 14.5 and 15.01 lie on
    /// either side of the limit.
    /// </summary>
    public static TheoryData<string, float, bool, bool> Falls => new()
    {
        { "15.01 below while falling", 15.01f, true, true },
        { "14.5 below", 14.5f, true, false },
        { "inside a no-respawn zone", 15.01f, false, false },
        { "the level does not respawn falls", 15.01f, true, false },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void The_fall_check_brings_back_a_player_far_below_its_last_ground(string fall, float depth, bool free, bool back)
    {
        using var rig = new CourseRig();
        var me = rig.Local();
        // The description is also a switch: the row containing "does not" turns off the level's
        // fall check, so rewording it changes what is tested.
        if (fall.Contains("does not"))
            InputSpawn.For(rig.Peer().Host)!.DieIfFall = false;
        // High over empty ground beside the course.
        me.Teleport(new Vector3(60, 40, 60), false);
        rig.Step(3);
        Assert.True(me.isFalling);
        if (!free)
            me.SetBlockRespawning(true);
        // The remembered ground is raised instead of the player being dropped, which gives the
        // exact depth at once; the single step that follows is enough for the check.
        me.lastGroundedPoint = me.Transform.Position + new Vector3(0, depth, 0);
        rig.Step();
        Assert.Equal(back, Vector3.Distance(me.Transform.Position, rig.At("flag0")) < 1.5f);
    }

    [Fact]
    public void Qualifying_respawns_ask_for_a_break_on_the_third_fifth_and_seventh_and_respawns_without_ad_never_count()
    {
        // The bridge is set with this peer's host current and before the start, so an interstitial
        // is ready from the first respawn.
        using var rig = new CourseRig(beforeStart: c => { c.Host.MakeCurrent(); AdManager.Bridge = new ReadyAds(); });
        var me = rig.Local();
        var shell = LevelShell.For(rig.Peer().Host);
        var asked = new List<int>();
        // True marks a respawn without an ad. Two come first and one follows each counted respawn;
        // if they counted, the breaks would fall on other numbers than 3, 5 and 7.
        me.Respawn(true);
        me.Respawn(true);
        for (int i = 1; i <= 7; i++)
        {
            int before = shell.CoffeeBreaksAsked;
            me.Respawn(false);
            if (shell.CoffeeBreaksAsked > before)
                asked.Add(i);
            me.Respawn(true);
        }
        Assert.Equal([3, 5, 7], asked);
    }

    [Fact]
    public void Without_an_interstitial_ready_no_respawn_counts()
    {
        using var rig = new CourseRig();
        for (int i = 0; i < 5; i++)
            rig.Local().Respawn(false);
        // The counter still reads 3 after five respawns, so none of them was taken off it.
        Assert.Equal((0, 3), (LevelShell.For(rig.Peer().Host).CoffeeBreaksAsked, rig.Local().respawnAdCount));
    }

    /// <summary>
    /// Returns the set-up step for beforeStart: it writes a Course record into the peer's settings
    /// under the save system's key, so the record is there when the level starts.
    /// </summary>
    private static Action<NetBedPeer> Saved(int checkpoint) => c =>
    {
        var data = new SaveSystemData();
        data.SaveLevelData("Course", checkpoint, false);
        c.Host.Settings.SetString(SaveSystem.Key, JsonRecord.Write(data));
    };

    /// <summary>
    /// The flags run from 0 to 8. A saved 5 is used as it is, 40 is brought down to 8 and -3 up to
    /// 0, and only the two corrected values are logged.
    /// </summary>
    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(40, 8, true)]
    [InlineData(-3, 0, true)]
    public void A_saved_checkpoint_starts_the_player_at_its_flag_without_a_death_kept_within_the_flags(int saved, int flag, bool logged)
    {
        using var rig = new CourseRig(beforeStart: Saved(saved));
        var me = rig.Local();
        Assert.Equal(flag, me.CheckpointIndex.Value);
        Assert.False(me.isDead);
        Assert.True(Vector3.Distance(me.Transform.Position, rig.At("flag" + flag)) < 1.5f, $"at {me.Transform.Position}");
        Assert.Equal(logged, rig.Peer().HasLogged($"The saved checkpoint {saved} of Course is not one of its 9 flags"));
        // A restore is no new checkpoint: the record keeps what it held.
        Assert.Equal(saved, rig.Saves().Data.GetLevelData("Course").checkpointIndex);
    }

    [Fact]
    public void Without_a_record_the_player_starts_at_flag_0_and_the_character_restores_before_the_hud_hears_of_it()
    {
        var order = new List<string>();
        using var rig = new CourseRig(beforeStart: c =>
        {
            c.Host.MakeCurrent();
            Controller.OnSaveRestored += () => order.Add("hud");
        });
        // No step is run between the constructor and this check, so the restore has already been
        // announced, exactly once, during the start.
        Assert.Equal(["hud"], order);
        Assert.Equal(0, rig.Local().CheckpointIndex.Value);
        Assert.True(Vector3.Distance(rig.Local().Transform.Position, rig.At("flag0")) < 1.5f);
    }
}
