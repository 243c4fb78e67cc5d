/*
 * Tests the achievement list on its own, with no master: how an update changes an entry, what set
 * listeners are told, and how the list is written to and read from bytes and JSON. List builds a
 * list on a fixed clock, so end times can be compared exactly. The binary tests pin the exact
 * layout and its failure on short data, and the JSON test starts from a list made by the
 * populator.
 */
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Services.Achievements;

namespace Corvenet.Services.Tests.Achievements;

public sealed class ObservableAchievementsTests
{
    private static readonly DateTimeOffset Noon = new(2026, 12, 27, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Stops time at one instant, so a stamped end time equals Noon exactly.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private static ObservableAchievements List(params (string Id, int Current, int Max)[] entries)
    {
        var list = new ObservableAchievements { Clock = new FixedClock(Noon) };
        foreach (var (id, current, max) in entries)
            list.Add(new AchievemetProgressData { id = id, currentValue = current, maxValue = max });
        return list;
    }

    /// <summary>
    /// Values are added, not assigned, and the end time is set once the sum is at least the target.
    /// Near the int limits the sum is held: int.MaxValue - 1 plus 10 becomes int.MaxValue, which
    /// equals that row's target and so is stamped. Wrapping would have given a negative number and
    /// no stamp.
    /// </summary>
    public static TheoryData<string, int?, int, int, int, bool> Updates => new()
    {
        // why, current before (null: no entry), target, added, current after, end time set
        { "short of the target", 1, 3, 1, 2, false },
        { "reaching the target", 1, 3, 2, 3, true },
        { "going past the target", 1, 3, 5, 6, true },
        { "a negative value lowers the progress", 2, 3, -5, -3, false },
        { "the sum saturates instead of wrapping", int.MaxValue - 1, int.MaxValue, 10, int.MaxValue, true },
        { "the sum saturates downwards too", int.MinValue + 1, 3, -10, int.MinValue, false },
        { "a new entry short of its target", null, 3, 1, 1, false },
        { "a new entry that reaches its target", null, 1, 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public void An_update_adds_to_the_progress_and_stamps_the_entry_that_reaches_its_target(
        string why, int? before, int target, int added, int after, bool stamped)
    {
        // "other" sits first in both cases, so index 0 can later show that an update to "x" left
        // its neighbour alone.
        var list = before is int current ? List(("other", 0, 1), ("x", current, target)) : List(("other", 0, 1));
        list.UpdateProgress("x", added, target);

        var entry = list.GetProgress("x");
        Assert.True(entry != null, why);
        Assert.True(after == entry!.currentValue, why + ": " + entry.currentValue);
        Assert.True((stamped ? Noon.ToUnixTimeSeconds() : 0) == entry.endTime, why + ": end time " + entry.endTime);
        Assert.Equal(stamped, list.IsProgressMet("x"));
        Assert.Equal((0, 1, 0L), (list[0].currentValue, list[0].maxValue, list[0].endTime));
    }

    [Fact]
    public void Replacing_an_entry_tells_set_listeners_the_value_before_and_after()
    {
        var list = List(("a", 1, 3));
        var seen = new List<(int Old, int New)>();
        // The listener reads both values from the entries it is handed. Were one entry changed in
        // place and passed twice, this would record (2, 2) and not (1, 2).
        list.OnSetEvent += (old, now) => seen.Add((old.currentValue, now.currentValue));
        list.UpdateProgress("a", 1, 3);
        Assert.Equal([(1, 2)], seen);
    }

    [Fact]
    public void The_binary_form_is_the_list_of_entry_wire_forms_and_reads_back()
    {
        var list = List(("a", 4, 3));
        list[0].endTime = 0x0102030405060708;
        // In order: entry count 1, id length 1 with the byte 61 for "a", current value 4, target
        // 3, then the eight-byte end time. All numbers are big-endian.
        Assert.Equal("00000001" + "000161" + "00000004" + "00000003" + "0102030405060708", Convert.ToHexString(list.ToBytes()));

        var read = new ObservableAchievements();
        read.FromBytes(list.ToBytes());
        Assert.Equal(("a", 4, 3, 0x0102030405060708L), (read[0].id, read[0].currentValue, read[0].maxValue, read[0].endTime));
    }

    [Fact]
    public void A_stored_count_beyond_the_bytes_fails_instead_of_reading_on()
    {
        var entry = new AchievemetProgressData { id = "a", maxValue = 1 }.ToBytes();
        // The count claims int.MaxValue entries but only one follows, so reading must fail at the
        // second.
        var data = Convert.FromHexString("7FFFFFFF").Concat(entry).ToArray();
        Assert.Throws<EndOfStreamException>(() => new ObservableAchievements().FromBytes(data));
    }

    [Fact]
    public void The_json_form_is_an_array_of_entry_objects_and_reading_it_replaces_the_list()
    {
        var populator = new ObservableAchievementsPopulator { Achievements = { new AchievementData { id = "b", value = 1 } } };
        var fresh = (ObservableAchievements)populator.Populate();
        Assert.Equal(ProfilePropertyOpCodes.achievements, fresh.Key);
        Assert.Equal("""[{"id":"b","currentValue":0,"maxValue":1,"endTime":0}]""", fresh.Serialize());

        // Two stale entries are longer than the one-entry JSON, so anything left over would break
        // the Single check.
        var read = List(("stale", 9, 9), ("stale too", 9, 9));
        // 1798372800 is Noon in Unix seconds.
        read.FromJson("""[{"id":"a","currentValue":4,"maxValue":3,"endTime":1798372800}]""");
        Assert.Single(read);
        Assert.Equal(("a", 4, 3, 1798372800L), (read[0].id, read[0].currentValue, read[0].maxValue, read[0].endTime));
        read.FromJson(fresh.ToJson());
        Assert.Equal("b", Assert.Single(read).id);
    }
}
