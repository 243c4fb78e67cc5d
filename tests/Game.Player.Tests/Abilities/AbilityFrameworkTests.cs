/*
 * Drives the ability system on a client's local player, from granting a timer to saving and
 * restoring it. Grants go through the static AbilityManager calls, which put AbilityTimer entries
 * on the player; stepping frames then counts them down, refreshes the two rows of slots and
 * removes what has ended. An ended ability may open the card selector with an extension for
 * watching an ad, which a small ad bridge completes immediately. A time of -1 means infinite
 * throughout. Slots follow the timers on the next pass, so a test steps a frame before it reads a
 * row.
 */
using Scalo.Engine;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Save;

namespace Scalo.Game.Player.Tests.Abilities;

/// <summary>Grants, countdown, the two HUD rows, the extension card and the save record, on the local player of a client.</summary>
public sealed class AbilityFrameworkTests
{
    private const int Balloon = AbilityTuning.Balloon, Jump = AbilityTuning.DoubleJump, Jetpack = AbilityTuning.Jetpack;

    [Theory]
    [InlineData(30f, 5f, 5f)]   // the new time replaces the rest, even a smaller one
    [InlineData(5f, 30f, 30f)]
    [InlineData(-1f, 5f, -1f)]  // an infinite ability stays infinite
    public void Granting_a_running_ability_again_sets_the_new_time_unless_it_is_infinite(float first, float second, float expected)
    {
        using var a = new AbilityRig();
        Assert.NotNull(AbilityManager.instance); // made after the player spawned, it took that player at once
        AbilityManager.AddAbilityGlobal(Jump, first);
        AbilityManager.AddAbilityGlobal(Jump, second);
        // Assert.Single shows that the second grant changed the existing timer and did not add
        // another one for the same ability.
        var timer = Assert.Single(a.Timers);
        Assert.Equal(expected, timer.timeLeft);
        Assert.True(timer.ability.Activated);
        Assert.True(AbilityManager.HasAbbility(Jump));
        Assert.False(AbilityManager.HasAbbility(Balloon));
    }

    /// <summary>
    /// Ending takes two passes. The first drops the timer and deactivates the ability but leaves
    /// the slot reading 00:00, and the second removes the slot.
    /// </summary>
    [Fact]
    public void A_timer_at_zero_shows_00_00_for_one_pass_then_ends_and_its_slot_goes()
    {
        using var a = new AbilityRig();
        AbilityManager.AddAbilityGlobal(Balloon, 0f);
        a.Step();
        Assert.Empty(a.Timers);
        Assert.False(a.Ability<BallonAbiility>(Balloon).Activated);
        Assert.Equal("00:00", Assert.Single(a.Manager.abilitySlots).text!.Value);
        a.Step();
        Assert.Empty(a.Manager.abilitySlots);
    }

    [Fact]
    public void A_finite_timer_counts_down_in_game_time_and_ends_with_its_ability()
    {
        using var a = new AbilityRig();
        AbilityManager.AddAbilityGlobal(Balloon, 2f);
        a.Seconds(1f);
        Assert.Equal(1f, a.TimerOf(Balloon)!.timeLeft, 2);
        // The balloon puts an item in the player's other hand through ItemSync. When the timer
        // ends after 2.1 s in all, the id must return to -1, or the item would outlast the
        // ability.
        Assert.Equal(AbilityTuning.BalloonHandItem, a.Player.GetComponent<Scalo.Game.Player.Sync.ItemSync>()!.otherItemID.Value);
        a.Seconds(1.1f);
        Assert.Null(a.TimerOf(Balloon));
        Assert.Equal(-1, a.Player.GetComponent<Scalo.Game.Player.Sync.ItemSync>()!.otherItemID.Value);
    }

    [Fact]
    public void Rows_show_finite_and_unsaved_timers_in_the_main_row_and_acting_ones_in_the_mini_row()
    {
        using var a = new AbilityRig();
        AbilityManager.AddAbilityGlobal(Jump, -1f);                                        // permanent, saved
        AbilityManager.AddAbilityGlobal(new AbilityTimer(a.Ability<AbilityBase>(Balloon), -1f, dontSave: true));
        AbilityManager.AddAbilityGlobal(AbilityTuning.Speed, 30f);
        a.Step();
        Assert.Equal(2, a.Manager.abilitySlots.Count);
        // The permanent jump is missing from this row, so "infinity" belongs to the unsaved
        // balloon. One 0.02 s frame has passed, and 29.98 still rounds to 00:30.
        Assert.Equal(["infinity", "00:30"], a.Manager.abilitySlots.Select(s => s.text!.Value));
        Assert.Equal(3, a.Manager.miniAbilitySlots.Count);
        // Of the three timers just the finite one is saved: the jump is infinite and the balloon
        // is both infinite and marked dontSave.
        Assert.Equal([new AbilityTimerData { ID = AbilityTuning.Speed, TimeLeft = a.TimerOf(AbilityTuning.Speed)!.timeLeft }], a.Manager.GetSaveData());

        // The permanent one switched off by its slot: faded, no longer acting, kept, gone from the mini row.
        var slot = a.Manager.miniAbilitySlots[0];
        Assert.Same(a.TimerOf(Jump), slot.abilityTimer);
        slot.Toggle();
        Assert.Equal(0.5f, slot.canvasGroup!.Alpha);
        Assert.False(a.Ability<AbilityBase>(Jump).Activated);
        Assert.Equal(-1f, a.TimerOf(Jump)!.timeLeft);
        // The mini row is rebuilt on a pass, so the switched-off jump leaves it only after this
        // step, although its timer remains in the player's list.
        a.Step();
        Assert.Equal(2, a.Manager.miniAbilitySlots.Count);
        Assert.DoesNotContain(a.Manager.miniAbilitySlots, s => s.abilityTimer == a.TimerOf(Jump));

        // A slot of a timed ability does not toggle.
        var timed = a.Manager.abilitySlots[1];
        timed.Toggle();
        Assert.True(timed.toggled);
        Assert.True(a.Ability<AbilityBase>(AbilityTuning.Speed).Activated);

        // Deactivating the unsaved infinite one ends it.
        a.Ability<AbilityBase>(Balloon).Deactivate();
        a.Step();
        Assert.Null(a.TimerOf(Balloon));
    }

    [Fact]
    public void The_ending_blink_starts_once_less_than_ten_seconds_remain_and_stops_when_time_is_given_back()
    {
        using var a = new AbilityRig();
        AbilityManager.AddAbilityGlobal(Jump, 10.3f);
        a.Step();
        var blink = a.Manager.miniAbilitySlots[0].abillityEndingTimer!;
        Assert.False(blink.IsPlaying);
        // From 10.3 s about 15 frames of 0.02 s lead to the threshold. The limit of 30 leaves some
        // room, and the range below checks that the blink did not start late.
        Assert.True(a.Rig.Bed.StepUntil(() => blink.IsPlaying, 30));
        Assert.InRange(a.TimerOf(Jump)!.timeLeft, 9.9f, 10f);
        // A new grant replaces the remaining time, so the timer is back above ten seconds and the
        // blink has to stop on the next pass.
        AbilityManager.AddAbilityGlobal(Jump, 60f);
        a.Step();
        Assert.False(blink.IsPlaying);
    }

    [Fact]
    public void Deactivating_an_ability_without_a_timer_logs_and_changes_nothing()
    {
        using var a = new AbilityRig();
        AbilityManager.AddAbilityGlobal(Jump, 5f);
        // Balloon was never granted, so there is no timer to end. The call must log and leave the
        // jump's timer alone.
        a.Ability<AbilityBase>(Balloon).Deactivate();
        Assert.True(a.Peer.HasLogged("Abillity dont found"));
        Assert.Equal(5f, Assert.Single(a.Timers).timeLeft);
    }

    /// <summary>
    /// Completes a rewarded ad inside the call itself: success runs first, then RewardedComplete is
    /// raised. The interface also asks for InterstitialClosed, whose empty accessors accept
    /// subscribers without storing them.
    /// </summary>
    private sealed class CompletingAdBridge : IAdBridge
    {
        /// <summary>
        /// Counts shown ads, so the test can tell that one use of the card showed exactly one.
        /// </summary>
        public int Shown;

        public bool IsAdReady(AdKind kind) => kind == AdKind.Rewarded;

        public void ShowRewardedAd(Action success, Action failure)
        {
            Shown++;
            success();
            RewardedComplete?.Invoke();
        }

        public event Action? RewardedComplete;
        public event Action? InterstitialClosed { add { } remove { } }
    }

    [Fact]
    public void An_ended_ability_with_an_ad_ready_offers_its_extension_which_cannot_be_closed_for_two_seconds()
    {
        using var a = new AbilityRig();
        var ads = new CompletingAdBridge();
        AdManager.Bridge = ads;
        AdManager.Ensure();
        AbilityManager.AddAbilityGlobal(Jetpack, 0.1f);
        Assert.True(a.Rig.Bed.StepUntil(() => a.Selector.IsSelectorOpen, 20));
        Assert.Null(a.TimerOf(Jetpack));
        var card = a.Selector.ticketItems[0];
        Assert.Equal(a.Ability<AbilityBase>(Jetpack).GetLocalizedName(), card.Heading!.Value);

        // The close request at 1.9 s is ignored and the one at 2.1 s works, which brackets the
        // two-second lock from both sides.
        a.Seconds(1.9f);
        a.Selector.CloseTicketsShop(false);
        Assert.True(a.Selector.IsSelectorOpen);
        a.Seconds(0.2f);
        a.Selector.CloseTicketsShop(false);
        Assert.False(a.Selector.IsSelectorOpen);

        // Watching the ad from the card (once the room knows the player is away) gives five more minutes.
        Assert.True(card.GetCardItem() is BallonForAd);
        Assert.True(card.GetCardItem()!.TryUseCard());
        // The bridge answers at once, but the ad is shown only after the room's answer, so the
        // timer needs some frames to appear; 100 frames are 2 s.
        Assert.True(a.Rig.Bed.StepUntil(() => a.TimerOf(Jetpack) is not null, 100), "the reward never came");
        Assert.Equal(1, ads.Shown);
        Assert.Equal(AbilityTuning.AdExtensionSeconds, a.TimerOf(Jetpack)!.timeLeft, 0);
    }

    [Fact]
    public void Without_an_ad_ready_an_ended_ability_just_ends()
    {
        using var a = new AbilityRig();
        AbilityManager.AddAbilityGlobal(Jetpack, 0.1f);
        a.Seconds(0.5f);
        Assert.Null(a.TimerOf(Jetpack));
        Assert.False(a.Selector.IsSelectorOpen);
    }

    [Fact]
    public void An_ability_card_grants_its_timer_and_reads_its_texts()
    {
        using var a = new AbilityRig();
        // An AbilityTimer is itself a card. Using it puts this same object in the player's list,
        // so changes to the card and to the running timer are one.
        var card = new AbilityTimer(a.Ability<AbilityBase>(Jump), 45f);
        Assert.Equal("Get it", card.GetName());
        Assert.Equal("Double Jump", card.GetHeading());
        Assert.Equal("", card.GetHeadingSmall());
        Assert.NotNull(card.GetImage());
        Assert.True(card.TryUseCard());
        Assert.Same(card, Assert.Single(a.Timers));
    }

    /// <summary>
    /// Time is rounded to whole seconds before it is split, which is why 59.5 reads 01:00 and not
    /// 00:60. Ties go to the even number, so 0.5 gives 0 and 1.5 gives 2. Minutes are not carried
    /// into hours: 3600 reads 60:00.
    /// </summary>
    [Theory]
    [InlineData(-1f, "infinity")]
    [InlineData(125.4f, "02:05")]
    [InlineData(0.5f, "00:00")]   // halves round to even
    [InlineData(59.5f, "01:00")]
    [InlineData(1.5f, "00:02")]
    [InlineData(3600f, "60:00")]
    public void Slot_times_read_as_minutes_and_seconds(float timeLeft, string shown) =>
        Assert.Equal(shown, AbilitySlot.FormatTime(timeLeft));

    [Fact]
    public void Names_become_text_keys_trimmed_lower_case_without_spaces() =>
        Assert.Equal("portalgun", AbilityBase.NameKey("  Portal Gun "));

    [Fact]
    public void Saved_timers_come_back_with_their_remaining_time_through_the_stored_record()
    {
        string record;
        using (var first = new AbilityRig(early: true))
        {
            Assert.True(first.Rig.Bed.StepUntil(() => SaveSystem.ErrorLoading, 10)); // a fresh device: no record yet
            AbilityManager.AddAbilityGlobal(Jump, 40f);
            AbilityManager.AddAbilityGlobal(Balloon, -1f);                      // infinite: never saved
            AbilityManager.AddAbilityGlobal(AbilityTuning.Speed, 12f);
            first.Seconds(2f);
            first.Save!.SaveData();
            // The record is read back from the client's settings file while the first rig still
            // exists, so it is what a next run would find.
            record = StoredSettings.Open(first.Client.SettingsPath).GetString(SaveSystem.Key);
        }
        Assert.Contains("\"Abilities\"", record);

        // The next run's device holds that record, with an id this character's list does not have added.
        string tampered = record.Replace("\"Abilities\":[", "\"Abilities\":[{\"ID\":99,\"TimeLeft\":5},", StringComparison.Ordinal);
        using var second = new AbilityRig(early: true, beforeStart: h =>
        {
            // This callback runs before the HUD and the SaveSystem are built, so the record is in
            // place when loading starts.
            h.Settings.SetString(SaveSystem.Key, tampered);
            h.Settings.Save();
        });
        Assert.True(second.Rig.Bed.StepUntil(() => SaveSystem.IsLoaded, 10));
        Assert.Equal(2, second.Timers.Count);
        // After 2 s of play 38 of 40 s and 10 of 12 s remain. One decimal of precision allows for
        // the few frames that have passed since loading.
        Assert.Equal(38f, second.TimerOf(Jump)!.timeLeft, 1);
        Assert.Equal(10f, second.TimerOf(AbilityTuning.Speed)!.timeLeft, 1);
        Assert.Null(second.TimerOf(Balloon));
        Assert.True(second.Ability<AbilityBase>(Jump).Activated);
        Assert.True(second.Peer.HasLogged("Skipped ability 99"));
    }
}
