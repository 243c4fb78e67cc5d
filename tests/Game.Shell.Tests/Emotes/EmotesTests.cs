/*
 * Checks the emotes window: which emotes are owned and for how long, which ones sit in the quick
 * places, and what is kept in the save record. Each emote has an id from 1 to 12, while the stored
 * places hold tile indexes from 0 to 11 with -1 for empty, so the two differ by one throughout.
 * Tests build a Rig with a stored record, or none, and a clock they can move. Ownership goes
 * through static methods of EmotesWindow, which answer for the window that exists at the time.
 */
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Ads;
using Scalo.Game.Shell.Emotes;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Tests.Ads;

namespace Scalo.Game.Shell.Tests.Emotes;

public class EmotesTests
{
    // 2026-12-27 12:00:00 UTC: far from 0, where a float would have lost the seconds.
    private const double Now = 1798372800;

    /// <summary>
    /// Builds a canvas with the window, then the save system, then runs a frame. Raw text wins over
    /// a record object when both are given; with neither, the settings hold no record.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly ShellBed Bed;
        public readonly EmotesWindow Window;
        /// <summary>
        /// Unix time in seconds. The window's UtcNow reads this field on each call, so assigning it
        /// moves the time without running frames.
        /// </summary>
        public double Clock = Now;
        public SaveSystem Save = null!;

        public Rig(SaveSystemData? stored = null, string? storedText = null)
        {
            Bed = new ShellBed(s =>
            {
                if (storedText is not null)
                    s.SetString(SaveSystem.Key, storedText);
                else if (stored is not null)
                    s.SetString(SaveSystem.Key, JsonRecord.Write(stored));
            });
            Window = EmotesScreen.Build(UiBuilder.Canvas(Bed.Host, "Canvas"));
            // Set before the save system is added and the first frame runs, so stored expiries are
            // measured against the test's clock and not the real one.
            Window.UtcNow = () => Clock;
            Save = Bed.AddSaveSystem();
            Bed.Step();
        }

        public EmoteSlot Tile(int id) => Window.slots[id - 1];

        /// <summary>
        /// timeLeft is the moment of expiry in Unix seconds, despite its name, and -1 means no
        /// expiry.
        /// </summary>
        public void Own(int id, double timeLeft = -1) => EmotesWindow.AddEmote(new EmotesData.EmoteUnit { id = id, timeLeft = timeLeft });

        public void Dispose() => Bed.Dispose();
    }

    /// <summary>
    /// Makes a record that owns all twelve emotes for good, so that choosing one is never stopped
    /// by a lock. The places are tile indexes: 3 stands for emote 4.
    /// </summary>
    private static SaveSystemData WithPlaces(params int[] places)
    {
        var data = new SaveSystemData();
        data.selectedEmotesSlots.AddRange(places);
        for (int id = 1; id <= 12; id++)
            data.EmotesData.data.Add(new EmotesData.EmoteUnit { id = id, timeLeft = -1 });
        return data;
    }

    [Fact]
    public void Twelve_tiles_show_the_lock_and_ad_badge_until_owned_then_forever_or_whole_minutes()
    {
        using var rig = new Rig(new SaveSystemData());
        Assert.Equal(12, rig.Window.slots.Count);
        Assert.Equal(Enumerable.Range(1, 12), rig.Window.slots.Select(s => s.emoteID));
        Assert.All(rig.Window.slots, s => Assert.True(s.lockObject!.ActiveSelf && s.adsObject!.ActiveSelf && !s.timerText!.GameObject.ActiveSelf));

        rig.Own(1);
        rig.Own(2, Now + 600.4);   // 10 minutes
        rig.Own(3, Now + 59);      // its last minute
        rig.Own(4, Now + 3599.5);  // rounds to an even second: 3600 s
        // The label shows whole minutes, rounded down from the seconds left: 600.4 s gives 10 and
        // 59 s gives 0. For 3599.5 s the seconds are rounded to 3600 first, which gives 60;
        // cutting off at once would give 59.
        Assert.Equal("Forever", rig.Tile(1).timerText!.Value);
        Assert.Equal("10 min", rig.Tile(2).timerText!.Value);
        Assert.Equal("0 min", rig.Tile(3).timerText!.Value);
        Assert.Equal("60 min", rig.Tile(4).timerText!.Value);
        Assert.False(rig.Tile(2).lockObject!.ActiveSelf);
        Assert.False(rig.Tile(2).adsObject!.ActiveSelf);
        Assert.Equal("Happy Jump", rig.Tile(4).slotText!.Value);
        Assert.Equal("happyjump", EmoteSlot.KeyOf(rig.Tile(4).localizationName!));
    }

    /// <summary>
    /// Starts from 3, empty, 5. Emote 7 is index 6 and goes into the gap at place 1. Emote 8 finds
    /// no gap, so it overwrites place 1, where the pointer stands, and the pointer ends at 2. Emote
    /// 4 is index 3, already in place 0, so the list and the pointer stay as they are and just the
    /// use is counted.
    /// </summary>
    [Fact]
    public void Selecting_fills_the_first_empty_place_then_overwrites_at_the_pointer_and_a_selected_one_only_plays()
    {
        using var rig = new Rig(WithPlaces(3, -1, 5));
        rig.Window.Show();
        Assert.Equal([3, -1, 5], rig.Window.selectedIDs);
        Assert.Equal(4, rig.Window.selectedSlots[0].selectedID);
        Assert.False(rig.Window.selectedSlotsBar[1].GameObject.ActiveSelf);

        rig.Tile(7).PlayEmote();
        Assert.Equal([3, 6, 5], rig.Window.selectedIDs);
        Assert.Equal(1, rig.Window.selectedSlot);
        Assert.False(rig.Window.window!.ActiveSelf);
        Assert.Equal(1, rig.Bed.Count("Analytics Emotions Use 7"));
        Assert.Equal(7, rig.Window.selectedSlotsBar[1].selectedID);

        rig.Tile(8).PlayEmote();
        Assert.Equal([3, 7, 5], rig.Window.selectedIDs);
        Assert.Equal(2, rig.Window.selectedSlot);

        rig.Tile(4).PlayEmote();
        Assert.Equal([3, 7, 5], rig.Window.selectedIDs);
        Assert.Equal(2, rig.Window.selectedSlot);
        Assert.Equal(1, rig.Bed.Count("Analytics Emotions Use 4"));
        // The window edits the save record's own list, so a choice is part of the next save
        // without being copied.
        Assert.Same(rig.Save.Data.selectedEmotesSlots, rig.Window.selectedIDs);

        rig.Window.selectedSlots[1].DeleteEmote();
        // Deleting writes -1 into the place and keeps the length, so emote 6 stays in the third
        // place.
        Assert.Equal([3, -1, 5], rig.Window.selectedIDs);
        Assert.Equal("None", rig.Window.selectedSlots[1].text!.Value);
        Assert.False(rig.Window.selectedSlotsBar[1].GameObject.ActiveSelf);
    }

    /// <summary>
    /// Index 40 has no tile and shows as empty, but its entry is not -1 and so is not reused. With
    /// two entries stored, emote 9 (index 8) is appended as the third, and 40 survives in the list.
    /// </summary>
    [Fact]
    public void A_short_stored_selection_appends_and_entries_that_are_no_tile_show_empty()
    {
        using var rig = new Rig(WithPlaces(40, 2));
        Assert.Equal(-1, rig.Window.selectedSlots[0].selectedID);
        Assert.Equal(3, rig.Window.selectedSlots[1].selectedID);
        Assert.Equal(-1, rig.Window.selectedSlots[2].selectedID);
        rig.Tile(9).PlayEmote();
        Assert.Equal([40, 2, 8], rig.Window.selectedIDs);
    }

    [Fact]
    public void An_expired_emote_locks_within_a_second_and_an_emote_won_by_an_ad_never_expires()
    {
        using var rig = new Rig(new SaveSystemData());
        var ads = new RecordingAdBridge();
        AdManager.Bridge = ads;
        AdManager.Ensure();
        rig.Own(5, Now + 30);
        rig.Tile(4).PlayEmote(); // locked: offered for an ad
        ads.Complete();
        Assert.True(EmotesWindow.HasEmote(4));
        Assert.Equal("Forever", rig.Tile(4).timerText!.Value);

        // Two clocks are at work: the moved UTC clock makes the emote one second overdue, and 51
        // steps of 0.02 s, 1.02 s of frames, give the window time to notice.
        rig.Clock = Now + 31;
        rig.Bed.Step(51, 0.02);
        Assert.False(EmotesWindow.HasEmote(5));
        Assert.True(rig.Tile(5).lockObject!.ActiveSelf);
        // About 31 years on, which a dated grant could hardly outlast; the ad's grant is stored
        // without an expiry.
        rig.Clock = Now + 1e9;
        rig.Bed.Step(51, 0.02);
        Assert.True(EmotesWindow.HasEmote(4));
    }

    [Fact]
    public void A_random_grant_draws_different_unowned_emotes_and_reports_how_many()
    {
        using var rig = new Rig(new SaveSystemData());
        for (int id = 1; id <= 11; id++)
            rig.Own(id);
        // Eleven of twelve are owned, so a request for two can grant just emote 12 and reports 1;
        // the repeat finds nothing left and reports 0.
        EmotesWindow.GetRandomEmotesGlobal(2, out int got);
        Assert.Equal(1, got);
        Assert.True(EmotesWindow.HasEmote(12));
        EmotesWindow.GetRandomEmotesGlobal(2, out got);
        Assert.Equal(0, got);

        // The first rig is still alive, but the newer window now answers the static calls. Seven
        // are owned, so two draws come from 8 to 12, and nine distinct ids prove that no draw
        // repeated another.
        using var fresh = new Rig(new SaveSystemData());
        for (int id = 1; id <= 7; id++)
            fresh.Own(id);
        EmotesWindow.GetRandomEmotesGlobal(2, out got);
        Assert.Equal(2, got);
        var owned = fresh.Window.currentData.data.Select(u => u.id).ToList();
        Assert.Equal(9, owned.Distinct().Count());
        Assert.All(owned.Skip(7), id => Assert.InRange(id, 8, 12));
    }

    /// <summary>
    /// The static calls work with no window too: the out value is set to 0 and HasEmote answers
    /// false, so a caller needs no check of its own.
    /// </summary>
    [Fact]
    public void Without_a_window_a_random_grant_answers_none_and_warns()
    {
        using var bed = new ShellBed();
        EmotesWindow.GetRandomEmotesGlobal(2, out int got);
        Assert.Equal(0, got);
        Assert.Contains(bed.Bed.Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("without an emotes window", StringComparison.Ordinal));
        Assert.False(EmotesWindow.HasEmote(1));
    }

    [Fact]
    public void The_save_keeps_expiry_to_the_second_drops_unknown_ids_and_reads_older_float_texts()
    {
        var stored = new SaveSystemData();
        // Ids 0 and 13 lie just outside 1 to 12, one on either side, and are dropped on loading.
        stored.EmotesData.data.Add(new EmotesData.EmoteUnit { id = 0, timeLeft = -1 });
        stored.EmotesData.data.Add(new EmotesData.EmoteUnit { id = 13, timeLeft = -1 });
        stored.EmotesData.data.Add(new EmotesData.EmoteUnit { id = 6, timeLeft = Now + 61 });
        using (var rig = new Rig(stored))
        {
            Assert.Equal([6], rig.Window.currentData.data.Select(u => u.id));
            Assert.Equal("1 min", rig.Tile(6).timerText!.Value);
            rig.Own(2, Now + 7);
            rig.Save.SaveData();
            var back = JsonRecord.TryRead<SaveSystemData>(rig.Bed.OnDisk().GetString(SaveSystem.Key), out var record, out _) ? record : null;
            // Near 1.8 billion, neighbouring float values are 128 apart, so expiries 61 s and 7 s
            // ahead could not both survive as floats. Exact equality here holds the field to
            // double precision.
            Assert.Equal([Now + 61, Now + 7], back!.EmotesData.data.Select(u => u.timeLeft));
        }

        // An older record, written with a float's digits.
        using var old = new Rig(storedText: """{"EmotesData":{"data":[{"id":3,"timeLeft":1.7983728E+09},{"id":1,"timeLeft":-1}]},"selectedEmotesSlots":[0]}""");
        Assert.True(EmotesWindow.HasEmote(3));
        Assert.Equal(1798372800d, old.Window.GetUnitData(3)!.timeLeft);
        Assert.Equal(1, old.Window.selectedSlots[0].selectedID);
    }

    [Fact]
    public void Without_a_record_the_window_keeps_three_empty_places()
    {
        using var rig = new Rig();
        Assert.Equal([-1, -1, -1], rig.Window.selectedIDs);
        Assert.All(rig.Window.selectedSlotsBar, p => Assert.False(p.GameObject.ActiveSelf));
        rig.Tile(1).PlayEmote();
        // The id waits here while the ad is on offer; the emote is not owned yet.
        Assert.Equal(1, rig.Window.emoteReward); // locked: offered for an ad
    }
}
