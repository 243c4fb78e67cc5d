/*
 * Drives the first client's progress panel through checkpoints, respawns and a departing player,
 * and checks its label, slider, card offers, pins and chests. The tests that do so call Panel()
 * first, because it builds the panel, fills the panel field and starts copying analytics log lines
 * into events. Me() then hands over the local player to move, and Checkpoints() and Deaths()
 * filter what was logged. The last three tests need no panel and check ChestPlacement and
 * ProgressMath as plain functions.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Course;
using Scalo.Game.Levels.Progress;

namespace Scalo.Game.Levels.Tests.Progress;

/// <summary>
/// The progress panel on the Course: one room server and two clients on the manual clock, the panel built on the
/// first client's HUD canvas after the players are in (as a HUD loads beside a level).
/// </summary>
public sealed class ProgressMenuTests : IDisposable
{
    private readonly CourseRig rig = new(clients: 2);
    private readonly List<string> events = [];
    private ProgressMenu panel = null!;

    public void Dispose() => rig.Dispose();

    private ProgressMenu Panel(int seed = 1)
    {
        var host = rig.Peer().Host;
        host.MakeCurrent();
        // Lines are kept without their prefix. The lock pairs with those in Checkpoints() and
        // Deaths(), so a message logged on another thread cannot change the list while it is being
        // filtered.
        host.Log.MessageLogged += e =>
        {
            if (e.Message.StartsWith("Analytics ", StringComparison.Ordinal))
                lock (events)
                    events.Add(e.Message["Analytics ".Length..]);
        };
        var canvas = UiBuilder.Canvas(host, "HudCanvas", new Vector2(1280, 720));
        ProgressMenu.Build(null!, canvas);
        panel = host.FindObjectOfType<ProgressMenu>()!;
        // Seeded before the first steps, so that what is drawn from here on repeats from run to
        // run.
        panel.random = new Random(seed);
        rig.Step(2);
        return panel;
    }

    /// <summary>
    /// Makes the first client's host current again before looking up its player, since the rig runs
    /// several hosts and a test may have switched to another.
    /// </summary>
    private Scalo.Game.Player.Character.Controller Me()
    {
        rig.Peer().Host.MakeCurrent();
        return rig.Local();
    }

    private int Flags => InputSpawn.For(rig.Peer().Host)!.spawnpoints.Count;

    private string Percent() => panel.levelSliderUI.progressText!.Value;

    [Fact]
    public void The_percentage_follows_the_checkpoint_and_only_forward_moves_send_checkpoint_events()
    {
        Panel();
        var me = Me();
        Assert.Equal("0%", Percent());
        var n = Flags;
        // The label divides by n - 1 in whole numbers, the slider by n. With 21 flags, flag 5
        // gives 500 / 20 = 25% but a slider of 5 / 21 = 0.238, so at the last flag the label reads
        // 100% while the slider stays just under 1.
        foreach (var (flag, expected) in new[] { (2, 2 * 100 / (n - 1)), (5, 5 * 100 / (n - 1)), (3, 3 * 100 / (n - 1)), (n - 1, 100) })
        {
            Me().TrySetSpawnpoint(flag, true);
            rig.Step();
            Assert.Equal(expected + "%", Percent());
            Assert.Equal((float)flag / n, panel.levelSliderUI.progressSlider!.Value, 4);
        }
        // Four moves give three events: going back from 5 to 3 lowers the label but sends nothing.
        Assert.Equal(["CourseGameplay Checkpoint 2", "CourseGameplay Checkpoint 5", $"CourseGameplay Checkpoint {n - 1}"], Checkpoints());
        rig.Peer().Host.MakeCurrent();
        Assert.Equal(n - 1, ProgressMenu.GetCheckpointNumber());
    }

    [Fact]
    public void Deaths_after_the_first_placement_are_sent_and_the_card_comes_on_the_third_or_fourth_respawn()
    {
        var offered = 0;
        Panel(seed: 7).CardOffered += () => offered++;
        var me = Me();
        me.TrySetSpawnpoint(2, true);
        // Read only after the move to flag 2, because a new checkpoint draws a new cadence and an
        // earlier value could be out of date.
        var counter = panel.RespawnsUntilCard;
        Assert.InRange(counter, 3, 4);
        // Stops one short of the counter: with 3, two respawns pass without a card and the third,
        // below the loop, brings it.
        for (var death = 1; death < counter; death++)
        {
            Me().Respawn(true);
            Assert.Equal(0, offered);
        }
        Me().Respawn(true);
        Assert.Equal(1, offered);
        Assert.InRange(panel.RespawnsUntilCard, 3, 4);
        // Equal to the respawns alone, which shows that the placement at flag 2 was not sent as a
        // death.
        Assert.Equal(counter, Deaths().Count);
        Assert.All(Deaths(), d => Assert.Equal("CourseGameplay Death 2-3", d));
        Assert.True(panel.LastRespawnTime > 59);

        // The skip: the next flag, and the counter one higher.
        Me();
        panel.Skip();
        rig.Step();
        Assert.Equal(3, me.GetCheckpointIndex());
        // The new checkpoint draws a new cadence (3 or 4) and the skip's own respawn counts one off it.
        Assert.InRange(panel.RespawnsUntilCard, 2, 3);
        Assert.Contains("CourseGameplay Checkpoint 3", Checkpoints());
    }

    [Fact]
    public void No_card_at_the_last_checkpoint()
    {
        var offered = 0;
        Panel().CardOffered += () => offered++;
        var me = Me();
        me.TrySetSpawnpoint(Flags - 1, true);
        // Twelve respawns cover at least three cadences of 3 or 4, so a card would have come at
        // any other checkpoint.
        for (var i = 0; i < 12; i++)
            Me().Respawn(true);
        Assert.Equal(0, offered);
        panel.Skip();
        Assert.Equal(Flags - 1, me.GetCheckpointIndex());
    }

    [Fact]
    public void Every_player_in_the_room_has_a_pin_and_a_player_who_leaves_leaves_a_pin_that_stays()
    {
        Panel();
        rig.Step(5);
        Assert.Equal(2, panel.Pins.Count);
        var mine = panel.Pins.Single(p => p.Followed == rig.Local());
        var theirs = panel.Pins.Single(p => p != mine);
        Assert.Equal(Vector3.One, mine.Transform.LocalScale);
        Assert.Equal(new Vector3(ProgressPlayerPin.OtherScale), theirs.Transform.LocalScale);
        // The own pin is drawn last.
        var siblings = mine.Transform.Parent!;
        Assert.Same(mine.Transform, siblings.GetChild(siblings.ChildCount - 1));

        // Both the checkpoint index and the body go to the last flag; the other player stays
        // behind, so the two pins must part.
        Me().TrySetSpawnpoint(Flags - 1, true);
        rig.Place(rig.At("flag" + (Flags - 1)));
        rig.Step(5);
        Assert.Equal(1f, mine.Progress);
        Assert.True(theirs.Progress < 0.5f);

        // Noted before the client stops, to compare with the pin once its player is gone.
        var left = theirs.Progress;
        var other = rig.Peer(1);
        other.Host.MakeCurrent();
        other.Manager.StopClient();
        Assert.True(rig.StepUntil(() => theirs.Disconnected), "the pin never noticed the player left");
        // Further frames after the disconnect is noticed, so that a delayed removal or a late move
        // of the pin would show.
        rig.Step(20);
        Assert.False(theirs.IsDestroyed);
        Assert.Equal(left, theirs.Progress);
    }

    [Fact]
    public void At_level_start_the_chest_of_flag_7_shows_by_the_spacing_and_flag_2_as_an_instant_chest()
    {
        Panel();
        var host = rig.Peer().Host;
        // Inactive chests must be included: there is one for each flag, but only two are switched
        // on.
        var chests = host.FindObjectsOfType<Chest>(includeInactive: true);
        Assert.Equal(Flags, chests.Count);
        var shown = chests.Where(c => c.GameObject.ActiveSelf).Select(c => c.Id).Order().ToArray();
        Assert.Equal([2, 7], shown);
        Assert.Equal(ChestPlacement.DefaultSpacing, panel.InterPerLevel);
        // The flags know their chests; only the enabled ones are shown.
        Assert.All(chests, c => Assert.Same(c, c.flag!.chest));
    }

    /// <summary>
    /// Indices end at count - 1, so 20 flags spaced by 5 give 5, 10 and 15 but not 20. A spacing of
    /// 0 gives no chests.
    /// </summary>
    [Theory]
    [InlineData(20, 7, new[] { 7, 14 })]
    [InlineData(20, 0, new int[0])]
    [InlineData(20, 5, new[] { 5, 10, 15 })]
    public void The_spacing_rule_places_chests_at_whole_multiples_but_never_at_0_or_99(int count, int spacing, int[] expected) =>
        Assert.Equal(expected, ChestPlacement.Indices(count, spacing, _ => false));

    [Fact]
    public void A_negative_spacing_places_a_chest_everywhere_but_0_and_99_and_instant_chests_always_show()
    {
        // A count of 100 makes 99 the last index, so both exceptions are in reach and 1 to 98
        // remain.
        Assert.Equal(Enumerable.Range(1, 98), ChestPlacement.Indices(100, -1, _ => false));
        Assert.Equal([0, 3, 7, 14], ChestPlacement.Indices(20, 7, i => i is 0 or 3));
    }

    /// <summary>
    /// The value is index * 100 / (count - 1) cut to a whole number, so 2 of 4 gives 200 / 3 = 66.
    /// A count of 1 would divide by zero and is expected to give 0% whatever the index.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "0%")]
    [InlineData(0, 9, "0%")]
    [InlineData(1, 3, "50%")]
    [InlineData(2, 3, "100%")]
    [InlineData(1, 4, "33%")]
    [InlineData(2, 4, "66%")]
    public void Percentages_are_whole_and_a_single_checkpoint_shows_nought(int index, int count, string expected) =>
        Assert.Equal(expected, ProgressMath.Percent(index, count));

    /// <summary>
    /// Returns a copy made under the lock, so callers can go through it while logging continues.
    /// </summary>
    private List<string> Checkpoints()
    {
        lock (events)
            return events.Where(e => e.Contains(" Checkpoint ", StringComparison.Ordinal)).ToList();
    }

    private List<string> Deaths()
    {
        lock (events)
            return events.Where(e => e.Contains(" Death ", StringComparison.Ordinal)).ToList();
    }
}
