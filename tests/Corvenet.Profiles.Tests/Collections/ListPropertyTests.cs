/*
 * Checks ObservableListString through three views of one change: the list's value, the events it
 * raises and the bytes GetUpdates gives for relaying. The tests that watch events build a list
 * with List, attach Record before acting so that the setup is not logged, then compare values,
 * event text and hex. In both byte forms integers are big-endian and a four-byte count comes
 * first. The full form then holds strings with a two-byte length; the update form holds records of
 * an operation byte, a four-byte index and, except for a remove, such a string.
 */
using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Profiles.Tests;

public class ListPropertyTests
{
    private const ushort Key = 0x4444;

    /// <summary>
    /// The elements are copied into a new List, so changing the result leaves the caller's array
    /// alone. The replay test depends on this when it builds two lists from the same array.
    /// </summary>
    private static ObservableListString List(params string?[] items) => new(Key, new List<string?>(items));

    /// <summary>Every event of a list as text, in the order raised; dirty marks as "dirty".</summary>
    private static List<string> Record(ObservableListString list)
    {
        // The returned list stays live: the handlers go on appending to it, so a test may read it
        // after acting or clear it to start a new stretch.
        var events = new List<string>();
        list.OnSetEvent += (o, n) => events.Add($"set {o}->{n}");
        list.OnAddEvent += n => events.Add($"add {n}");
        list.OnInsertEvent += (i, n) => events.Add($"insert {i} {n}");
        list.OnRemoveEvent += r => events.Add($"remove {r}");
        list.OnDirtyEvent += _ => events.Add("dirty");
        return events;
    }

    /// <summary>
    /// An append has no operation of its own in the update form: it is a set (00) at the index
    /// equal to the current count. In "two", the record 00, 00 00 00 01, 00 02 62 63 puts "bc" at
    /// index 1 of a list that holds one element by then.
    /// </summary>
    public static TheoryData<string, string[], string, string> Forms => new()
    {
        // name, elements, full form, update form of adding them to an empty list
        { "empty", Array.Empty<string>(), "00 00 00 00", "00 00 00 00" },
        { "two", new[] { "a", "bc" }, "00 00 00 02  00 01 61  00 02 62 63",
          "00 00 00 02  00 00 00 00 00 00 01 61  00 00 00 00 01 00 02 62 63" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Full_form_and_the_update_form_of_appends_are_exact(string name, string[] items, string full, string updates)
    {
        _ = name;
        var list = List();
        foreach (var item in items)
            list.Add(item);
        Assert.Equal(Hex.Norm(full), Hex.Of(list.ToBytes()));
        Assert.Equal(Hex.Norm(updates), Hex.Of(list.GetUpdates()));
        // Reading the updates does not consume them.
        Assert.Equal(Hex.Norm(updates), Hex.Of(list.GetUpdates()));
        // Clearing drops the recorded changes and leaves the elements in place, which the last
        // assertion confirms.
        list.ClearUpdates();
        Assert.Equal("00000000", Hex.Of(list.GetUpdates()));
        Assert.Equal(items, list.Value);
    }

    [Fact]
    public void RemoveAt_past_the_end_does_nothing_and_inside_records_a_remove_without_value()
    {
        var list = List("x", "y", "z");
        var events = Record(list);

        // Index 5 in a list of three is ignored without an event or a record, while the negative
        // index further down throws.
        list.RemoveAt(5);
        Assert.Empty(events);
        Assert.Equal("00000000", Hex.Of(list.GetUpdates()));

        list.RemoveAt(0);
        Assert.Equal(new[] { "y", "z" }, list.Value);
        Assert.Equal(new[] { "remove x", "dirty" }, events);
        // A remove record is five bytes, operation 01 and the index. No string follows, so a
        // reader that expected one would run into the next record.
        Assert.Equal(Hex.Norm("00 00 00 01  01 00 00 00 00"), Hex.Of(list.GetUpdates()));

        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(-1));
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void Storing_an_element_records_a_set_even_for_the_same_element_and_null_removes()
    {
        var list = List("a", "b");
        var events = Record(list);

        // No comparison with the old element suppresses the change: storing "b" over "b" still
        // raises a set and leaves a record.
        list[1] = "b";
        list[0] = null;      // removes index 0
        list[7] = null;      // past the end: nothing

        Assert.Equal(new[] { "b" }, list.Value);
        Assert.Equal(new[] { "set b->b", "dirty", "remove a", "dirty" }, events);
        // Records keep the order of the changes because their indexes depend on it. Replayed in
        // reverse on a, b, the remove would leave b, and the set at index 1 would then append a
        // second b.
        Assert.Equal(Hex.Norm("00 00 00 02  00 00 00 00 01 00 01 62  01 00 00 00 00"), Hex.Of(list.GetUpdates()));

        // Past the end a null is ignored, as with index 7 above, but a real element throws and
        // leaves value and events as they were.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[3] = "c");
        Assert.Equal(new[] { "b" }, list.Value);
        Assert.Equal(4, events.Count);
    }

    /// <summary>
    /// The relayed bytes describe what the receiver did, not what it was sent. A set at index 7 on
    /// two elements becomes an append and goes on as index 2, and the unknown operation 09 goes on
    /// as a plain set, 00.
    /// </summary>
    public static TheoryData<string, string[], string, string[], string[], string> Replays => new()
    {
        // name, receiver before, update form, receiver after, events, what the receiver relays
        { "set past the end appends", new[] { "a", "b" }, "00 00 00 01  00 00 00 00 07 00 01 63",
          new[] { "a", "b", "c" }, new[] { "add c", "dirty" }, "00 00 00 01  00 00 00 00 02 00 01 63" },
        { "set inside replaces", new[] { "a", "b" }, "00 00 00 01  00 00 00 00 01 00 01 63",
          new[] { "a", "c" }, new[] { "set b->c", "dirty" }, "00 00 00 01  00 00 00 00 01 00 01 63" },
        { "insert and remove", new[] { "a", "b" }, "00 00 00 02  02 00 00 00 00 00 01 63  01 00 00 00 02",
          new[] { "c", "a" }, new[] { "insert 0 c", "remove b", "dirty" }, "00 00 00 02  02 00 00 00 00 00 01 63  01 00 00 00 02" },
        { "unknown operation is a set", new[] { "a" }, "00 00 00 01  09 00 00 00 00 00 01 7A",
          new[] { "z" }, new[] { "set a->z", "dirty" }, "00 00 00 01  00 00 00 00 00 00 01 7A" },
        { "count 0 raises nothing", new[] { "a" }, "00 00 00 00", new[] { "a" }, Array.Empty<string>(), "00 00 00 00" },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void ApplyUpdates_replays_records_with_element_events_then_one_dirty_mark_and_records_them_for_relaying(
        string name, string[] before, string updates, string[] after, string[] expectedEvents, string relayed)
    {
        _ = name;
        var list = List(before);
        var events = Record(list);
        list.ApplyUpdates(Hex.Bytes(updates));
        Assert.Equal(after, list.Value);
        Assert.Equal(expectedEvents, events);

        Assert.Equal(Hex.Norm(relayed), Hex.Of(list.GetUpdates()));
        // A second list with the same starting elements must reach the same result from the
        // relayed bytes alone, since that is how a change passes through more than one receiver.
        var downstream = List(before);
        downstream.ApplyUpdates(list.GetUpdates());
        Assert.Equal(after, downstream.Value);
    }

    /// <summary>
    /// The receiver holds two elements. Removing at 5 and inserting at 3 lie beyond it, and FF FF
    /// FF FF reads as index -1. Unlike a set past the end, which appends, these throw.
    /// </summary>
    [Theory]
    [InlineData("00 00 00 01  01 00 00 00 05")]                 // remove outside
    [InlineData("00 00 00 01  02 00 00 00 03 00 01 63")]        // insert past count
    [InlineData("00 00 00 01  00 FF FF FF FF 00 01 63")]        // set at a negative index
    public void Records_outside_the_list_fail(string updates)
    {
        var list = List("a", "b");
        Assert.Throws<ArgumentOutOfRangeException>(() => list.ApplyUpdates(Hex.Bytes(updates)));
        Assert.Equal(new[] { "a", "b" }, list.Value);
    }

    [Fact]
    public void Changes_made_in_a_room_replay_on_the_client_through_the_master_element_by_element()
    {
        var room = List("sword", "shield");
        var master = List("sword", "shield");
        var client = List("sword", "shield");
        var events = Record(client);

        // The room goes from sword, shield to sword, shield, bow, then shield, bow, then axe, bow,
        // and ends as axe, bow, rope. The set at index 0 therefore hits the shield, as the sword
        // has already gone.
        room.Add("bow");
        room.RemoveAt(0);
        room[0] = "axe";
        room.Add("rope");
        // The master has made no changes itself: what it passes on is what applying the room's
        // records has recorded in it.
        master.ApplyUpdates(room.GetUpdates());
        client.ApplyUpdates(master.GetUpdates());

        Assert.Equal(room.Value, master.Value);
        Assert.Equal(room.Value, client.Value);
        Assert.Equal(new[] { "add bow", "remove sword", "set shield->axe", "add rope", "dirty" }, events);
    }

    [Fact]
    public void FromBytes_merges_by_position_and_never_shortens()
    {
        var list = List("1", "2", "3", "4");
        var events = Record(list);
        // Two incoming elements overwrite positions 0 and 1, and positions 2 and 3 keep "3" and
        // "4".
        list.FromBytes(List("a", "b").ToBytes());
        Assert.Equal(new[] { "a", "b", "3", "4" }, list.Value);
        Assert.Equal(new[] { "set 1->a", "set 2->b", "dirty" }, events);

        events.Clear();
        // An empty full form still marks the list dirty, unlike an update form with count 0, which
        // raises nothing. Loading the full form leaves no records to relay either.
        list.FromBytes(Hex.Bytes("00 00 00 00"));
        Assert.Equal(new[] { "dirty" }, events);
        Assert.Equal("00000000", Hex.Of(list.GetUpdates()));
    }

    [Fact]
    public void Truncated_data_keeps_what_was_read_and_does_not_mark_dirty()
    {
        var list = List();
        var events = Record(list);
        // The count promises two strings. The first is complete and is added; the second claims
        // five bytes but has one, so the read throws before the dirty mark is reached.
        Assert.Throws<EndOfStreamException>(() => list.FromBytes(Hex.Bytes("00 00 00 02  00 01 61  00 05 62")));
        Assert.Equal(new[] { "a" }, list.Value);
        Assert.Equal(new[] { "add a" }, events);
    }

    [Fact]
    public void A_null_element_cannot_be_written_and_changes_nothing()
    {
        var list = List("a");
        list.Value.Add(null); // behind the property's back: no record
        Assert.Throws<ArgumentNullException>(() => list.ToBytes());
        // Unlike the direct change to Value, this null goes through the property and leaves a
        // record, so now GetUpdates fails too. Neither failure takes anything out: a and two nulls
        // make three.
        list.Add(null);
        Assert.Throws<ArgumentNullException>(() => list.GetUpdates());
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void Text_and_json_forms()
    {
        Assert.Equal("a;b", List("a", "b").Serialize());
        Assert.Equal("", List().Serialize());
        Assert.Equal(";x", List(null, "x").ToString());

        var quoted = List("\"hi\"");
        // The JSON form loses the surrounding quotes, while the byte form keeps them: length 4
        // covers 22 68 69 22.
        Assert.Equal("hi", quoted.ToJson()[0]!.StringValue);
        Assert.Equal(Hex.Norm("00 00 00 01  00 04 22 68 69 22"), Hex.Of(quoted.ToBytes()));

        var target = List("old", "older", "oldest");
        var events = Record(target);
        // Loading JSON replaces the whole list, so three elements shrink to two, and it raises no
        // events and leaves no records. FromBytes differs on the first two points.
        target.FromJson(List("x", "y").ToJson().ToString());
        Assert.Equal(new[] { "x", "y" }, target.Value);
        Assert.Empty(events);
        Assert.Equal("00000000", Hex.Of(target.GetUpdates()));
    }

    [Fact]
    public void Populator_hands_each_property_its_own_copy_of_the_defaults()
    {
        var populator = new ObservableListStringPopulator { key = "items", defaultValue = new List<string?> { "hat" } };
        var first = (ObservableListString)populator.Populate();
        var second = (ObservableListString)populator.Populate();
        // If the populator handed out its own default list, this element would show up in the
        // second property and in defaultValue.
        first.Add("scarf");
        Assert.Equal(ProfilePropertyOpCodes.items, first.Key);
        Assert.Equal(new[] { "hat" }, second.Value);
        Assert.Equal(new[] { "hat" }, populator.defaultValue);
    }
}
