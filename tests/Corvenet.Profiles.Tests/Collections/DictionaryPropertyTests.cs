/*
 * Pins how an observable string-to-int dictionary reports, records and exchanges its changes.
 * Tests seed a property through `Dict`, attach `Record` where events matter, act, then compare the
 * event list, the entries and the exact bytes. Two binary forms are covered: the full form, merged
 * by `FromBytes`, and the list of change records that `GetUpdates` writes and `ApplyUpdates`
 * replays. Seeding and listening must come before the act, or the expected events and records no
 * longer match.
 */
using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Profiles.Tests;

public class DictionaryPropertyTests
{
    /// <summary>
    /// Absent from the expected bytes: both binary forms hold only a count and the entries or
    /// records.
    /// </summary>
    private const ushort Key = 0x5555;

    /// <summary>
    /// Writes to the inner dictionary, which accepts new keys where the property's own indexer
    /// throws. The update list starts empty, so a later `GetUpdates` shows only what the test did.
    /// </summary>
    private static ObservableDictStringInt Dict(params (string Key, int Value)[] entries)
    {
        var dict = new ObservableDictStringInt(Key);
        foreach (var (k, v) in entries)
            dict.Value[k] = v; // behind the property's back: no records
        return dict;
    }

    /// <summary>
    /// Puts all four events in one list, so their order relative to each other can be asserted, not
    /// just their number.
    /// </summary>
    private static List<string> Record(ObservableDictStringInt dict)
    {
        var events = new List<string>();
        dict.OnSetEvent += (k, o, n) => events.Add($"set {k} {o}->{n}");
        dict.OnAddEvent += (k, v) => events.Add($"add {k} {v}");
        dict.OnRemoveEvent += (k, v) => events.Add($"remove {k} {v}");
        dict.OnDirtyEvent += _ => events.Add("dirty");
        return events;
    }

    private static Dictionary<string, int> Content(ObservableDictStringInt dict) => new(dict.Value);

    [Fact]
    public void Changes_are_recorded_in_order_in_the_exact_update_form()
    {
        var dict = Dict(("a", 1));
        var events = Record(dict);

        dict.Add("b", 2);
        dict.Add("a", 99);   // present: nothing at all
        dict["a"] = 1;       // same value: still a set
        Assert.True(dict.Remove("b"));
        Assert.False(dict.Remove("zz"));

        Assert.Equal(new[] { "add b 2", "dirty", "set a 1->1", "dirty", "remove b 2", "dirty" }, events);
        // A four-byte big-endian count, then the records: 00 for add or set, 01 for remove, a
        // two-byte key length, the key, and a value unless it is a removal. Adding and then
        // removing "b" leaves both records; they do not cancel out.
        Assert.Equal(Hex.Norm("00 00 00 03" +
                              " 00 00 01 62 00 00 00 02" +
                              " 00 00 01 61 00 00 00 01" +
                              " 01 00 01 62"), Hex.Of(dict.GetUpdates()));
        // The full form has no operation byte, and only "a" is left in it.
        Assert.Equal(Hex.Norm("00 00 00 01  00 01 61 00 00 00 01"), Hex.Of(dict.ToBytes()));
        dict.ClearUpdates();
        Assert.Equal("00000000", Hex.Of(dict.GetUpdates()));
    }

    [Fact]
    public void Setting_an_absent_key_fails_and_adds_nothing()
    {
        var dict = Dict();
        // Unlike a plain `Dictionary`, assignment does not insert.
        Assert.Throws<KeyNotFoundException>(() => dict["x"] = 1);
        Assert.Throws<KeyNotFoundException>(() => _ = dict["x"]);
        Assert.Equal(0, dict.Count);
        Assert.Equal("00000000", Hex.Of(dict.GetUpdates()));
    }

    [Fact]
    public void ApplyUpdates_replays_and_a_removal_of_an_absent_key_does_not_derail_the_next_record()
    {
        var dict = Dict(("a", 1));
        var events = Record(dict);
        // The absent "zz" must still be read to its end, or the next record would start at the
        // wrong byte.
        dict.ApplyUpdates(Hex.Bytes("00 00 00 03" +
                                    " 01 00 02 7A 7A" +             // remove "zz": absent
                                    " 00 00 01 61 00 00 00 05" +    // set a 5
                                    " 00 00 01 62 00 00 00 06"));   // set b 6: new
        Assert.Equal(new Dictionary<string, int> { ["a"] = 5, ["b"] = 6 }, Content(dict));
        // One dirty event for the whole batch, where direct calls raise one per change.
        Assert.Equal(new[] { "set a 1->5", "add b 6", "dirty" }, events);
        // What changed here is recorded again for relaying; the no-op removal is not.
        Assert.Equal(Hex.Norm("00 00 00 02  00 00 01 61 00 00 00 05  00 00 01 62 00 00 00 06"), Hex.Of(dict.GetUpdates()));

        events.Clear();
        dict.ApplyUpdates(Hex.Bytes("00 00 00 00"));
        Assert.Empty(events);
    }

    [Fact]
    public void FromBytes_merges_by_key_and_always_marks_dirty_once()
    {
        var dict = Dict(("keep", 1), ("a", 2));
        var events = Record(dict);
        dict.FromBytes(Dict(("a", 3), ("b", 4)).ToBytes());
        Assert.Equal(new Dictionary<string, int> { ["keep"] = 1, ["a"] = 3, ["b"] = 4 }, Content(dict));
        // The order of the set and the add is left open; only dirty must come last.
        Assert.Equal(3, events.Count);
        Assert.Contains("set a 2->3", events);
        Assert.Contains("add b 4", events);
        Assert.Equal("dirty", events[^1]);

        events.Clear();
        // Zero entries still mark dirty, whereas zero records in `ApplyUpdates` raise nothing.
        dict.FromBytes(Hex.Bytes("00 00 00 00"));
        Assert.Equal(new[] { "dirty" }, events);
    }

    [Fact]
    public void Full_form_reaches_the_room_and_the_rooms_changes_reach_the_client_through_the_master()
    {
        var master = Dict(("gems", 3), ("keys", -1), ("ünï", 70000));
        var room = Dict();
        room.FromBytes(master.ToBytes());
        Assert.Equal(Content(master), Content(room));
        room.Add("coins", 5);
        room["gems"] = 4;
        room.Remove("keys");
        // The master records what it applies, which is what lets its own `GetUpdates` carry the
        // room's changes on. The client ends with gems 4, coins 5 and "ünï" 70000, without "keys".
        master.ApplyUpdates(room.GetUpdates());
        Assert.Equal(Content(room), Content(master));
        var client = Dict(("gems", 3), ("keys", -1), ("ünï", 70000));
        client.ApplyUpdates(master.GetUpdates());
        Assert.Equal(Content(room), Content(client));
    }

    [Fact]
    public void Text_and_json_forms()
    {
        Assert.Equal("gold:42", Dict(("gold", 42)).Serialize());
        Assert.Equal("", Dict().Serialize());
        var two = Dict(("a", 1), ("b", -2)).Serialize().Split(';');
        Assert.Equal(new[] { "a:1", "b:-2" }, two.Order().ToArray());

        var dict = Dict(("z", 3));
        var events = Record(dict);
        // JSON replaces the content instead of merging: "z" is gone. Of the duplicate "x" the
        // first value, 1, wins.
        dict.FromJson("{\"x\":1,\"y\":2,\"x\":9}");
        Assert.Equal(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, Content(dict));
        Assert.Empty(events);
        Assert.Equal("00000000", Hex.Of(dict.GetUpdates()));

        var back = Dict();
        back.FromJson(dict.ToJson());
        Assert.Equal(Content(dict), Content(back));
    }
}
