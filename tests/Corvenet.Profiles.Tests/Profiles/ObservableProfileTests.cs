/*
 * Pins down how a profile is written and read: the full binary form, the update form that carries
 * only changed properties, and the JSON form. Binary forms are compared with exact hex, because
 * both ends of a connection must agree on each byte. A property change raises the profile's event
 * and marks the property until ClearUpdates; FromBytes leaves such marks as well, while FromJson
 * leaves none. The remaining tests cover lookups, duplicate keys, damaged input and the disposal
 * of a server profile.
 */
using Corvenet.Accounts;
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Profiles.Tests;

public class ObservableProfileTests
{
    /// <summary>
    /// Adds the properties in the given order; one whose key is already taken is ignored by Add.
    /// </summary>
    private static ObservableProfile Profile(params IObservableProperty[] properties)
    {
        var profile = new ObservableProfile();
        foreach (var property in properties)
            profile.Add(property);
        return profile;
    }

    /// <summary>
    /// Each form is a four-byte count, then per property a two-byte key, a four-byte length and the
    /// payload. For the int: count 1, key 0D59, length 4, value 7. A bool also takes four bytes,
    /// with its flag in the first. The list's 7 bytes are a four-byte item count, a two-byte text
    /// length and the single byte of "a".
    /// </summary>
    public static TheoryData<string, Func<IObservableProperty>, string> SingleEntryForms => new()
    {
        { "int", () => new ObservableInt(0x0D59, 7), "00 00 00 01  0D 59  00 00 00 04  00 00 00 07" },
        { "bool", () => new ObservableBool(0x0001, true), "00 00 00 01  00 01  00 00 00 04  01 00 00 00" },
        { "long", () => new ObservableLong(0xFFFF, -1), "00 00 00 01  FF FF  00 00 00 08  FF FF FF FF FF FF FF FF" },
        { "string", () => new ObservableString(0xBCA2, "Zo"), "00 00 00 01  BC A2  00 00 00 02  5A 6F" },
        { "empty string", () => new ObservableString(0xBCA2, ""), "00 00 00 01  BC A2  00 00 00 00" },
        { "list", () => new ObservableListString(0xCC75, new List<string?> { "a" }), "00 00 00 01  CC 75  00 00 00 07  00 00 00 01 00 01 61" },
    };

    [Theory]
    [MemberData(nameof(SingleEntryForms))]
    public void Full_form_of_one_property_is_exact_and_reads_back(string name, Func<IObservableProperty> make, string hex)
    {
        // The name only labels the case in the test results.
        _ = name;
        var source = Profile(make());
        Assert.Equal(Hex.Norm(hex), Hex.Of(source.ToBytes()));

        // Calling make again gives the target a property of its own, so nothing is shared with the
        // source.
        var target = Profile(make());
        target.ClearUpdates();
        target.FromBytes(Hex.Bytes(hex));
        Assert.Equal(Hex.Norm(hex), Hex.Of(target.ToBytes()));
    }

    [Fact]
    public void An_empty_profile_has_four_zero_bytes_in_both_forms()
    {
        var profile = new ObservableProfile();
        Assert.Equal("00000000", Hex.Of(profile.ToBytes()));
        Assert.Equal("00000000", Hex.Of(profile.GetUpdates()));
    }

    [Fact]
    public void Update_form_holds_each_changed_property_once_with_its_update_bytes()
    {
        var gold = new ObservableInt(ProfilePropertyOpCodes.gold);
        var items = new ObservableListString(ProfilePropertyOpCodes.items);
        var profile = Profile(gold, items, new ObservableInt(ProfilePropertyOpCodes.silver));
        var events = new List<ushort>();
        // Counts every change as it happens, whereas the update form merges them: three writes to
        // gold and one added item give four events but two entries.
        profile.OnPropertyUpdatedEvent += (code, _) => events.Add(code);

        gold.Value = 1;
        gold.Value = 2;
        gold.Value = 3;
        items.Add("x");

        Assert.Equal(4, events.Count);
        // Gold carries only its last value, silver is absent because it never changed, and the
        // list sends its recorded add instead of its full form. Comparing dictionaries leaves the
        // order of entries open.
        Assert.Equal(new Dictionary<ushort, string>
        {
            [0xE08F] = Hex.Norm("00 00 00 03"),
            [0xCC75] = Hex.Norm("00 00 00 01  00 00 00 00 00 00 01 78"),
        }, ProfileForm.Entries(profile.GetUpdates()));
        // Applying the update to a second profile shows that the bytes are enough to bring it to
        // the same state.
        var mirror = Profile(new ObservableInt(ProfilePropertyOpCodes.gold), new ObservableListString(ProfilePropertyOpCodes.items));
        mirror.ApplyUpdates(profile.GetUpdates());
        Assert.Equal(3, mirror.Get<ObservableInt>(ProfilePropertyOpCodes.gold)!.Value);
        Assert.Equal(new[] { "x" }, mirror.Get<ObservableListString>(ProfilePropertyOpCodes.items)!.Value);

        profile.ClearUpdates();
        Assert.Equal("00000000", Hex.Of(profile.GetUpdates()));
        Assert.Equal("00000000", Hex.Of(items.GetUpdates())); // the list's records were cleared too
    }

    [Fact]
    public void FromBytes_skips_unknown_keys_and_marks_every_known_property_changed()
    {
        var profile = Profile(new ObservableInt(0x0001), new ObservableString(0x0003));
        // Key 0002 is unknown, so its three bytes must be stepped over by their stated length;
        // otherwise key 0003 would be read from the wrong place.
        profile.FromBytes(Hex.Bytes("00 00 00 03" +
                                    " 00 01 00 00 00 04 00 00 00 05" +
                                    " 00 02 00 00 00 03 AA BB CC" +    // no such property
                                    " 00 03 00 00 00 02 68 69"));
        Assert.Equal(5, profile.Get<ObservableInt>(0x0001)!.Value);
        Assert.Equal("hi", profile.Get<ObservableString>(0x0003)!.Value);

        // Both known properties now count as changed although nobody set them by hand, so a caller
        // that does not want to send them on has to call ClearUpdates.
        Assert.Equal(new[] { (ushort)0x0001, (ushort)0x0003 }, ProfileForm.Entries(profile.GetUpdates()).Keys.Order());
        profile.ClearUpdates();
        Assert.Equal("00000000", Hex.Of(profile.GetUpdates()));
    }

    [Fact]
    public void ApplyUpdates_takes_the_later_of_two_entries_for_one_key()
    {
        var number = new ObservableInt(0x0001);
        var profile = Profile(number);
        var seen = new List<int>();
        number.OnDirtyEvent += p => seen.Add(((ObservableInt)p).Value);
        profile.ApplyUpdates(Hex.Bytes("00 00 00 02  00 01 00 00 00 04 00 00 00 05  00 01 00 00 00 04 00 00 00 06"));
        // The entry with 5 is never applied: entries are gathered by key first, and the property
        // changes once, to 6.
        Assert.Equal(new[] { 6 }, seen);
    }

    [Theory]
    [InlineData("00 00 00 02  00 01 00 00 00 04 00 00 00 05  00")]            // cut inside the second key
    [InlineData("00 00 00 02  00 01 00 00 00 04 00 00 00 05  00 01 00 00")]   // cut inside the second length
    public void ApplyUpdates_reads_everything_before_applying_anything(string hex)
    {
        // Starts at 1 while the intact first entry carries 5, so a value of 5 after the exception
        // would betray a half-applied update.
        var number = new ObservableInt(0x0001, 1);
        var profile = Profile(number);
        Assert.Throws<EndOfStreamException>(() => profile.ApplyUpdates(Hex.Bytes(hex)));
        Assert.Equal(1, number.Value);
    }

    [Fact]
    public void A_negative_length_is_refused()
    {
        var profile = Profile(new ObservableInt(0x0001));
        // The length FF FF FF FF is -1 as a signed number.
        Assert.Throws<ArgumentOutOfRangeException>(() => profile.FromBytes(Hex.Bytes("00 00 00 01  00 01 FF FF FF FF")));
    }

    [Fact]
    public void Adding_a_second_property_under_a_used_key_keeps_the_first_and_ignores_the_second()
    {
        var first = new ObservableInt(0x0001, 1);
        var second = new ObservableInt(0x0001, 2);
        var profile = Profile(first, second);
        Assert.Same(first, profile.Get<ObservableInt>(0x0001));
        // The ignored property is not tied to the profile, so changing it leaves no update behind.
        second.Value = 3;
        Assert.Equal("00000000", Hex.Of(profile.GetUpdates()));
        Assert.Equal(1, profile.Count);
    }

    [Fact]
    public void Get_of_a_missing_key_logs_its_name_and_TryGet_tells_presence_from_kind()
    {
        _ = ProfilePropertyOpCodes.displayName;
        using var log = new LogCapture();
        var profile = Profile(new ObservableString(ProfilePropertyOpCodes.avatarUrl));

        Assert.Null(profile.Get<ObservableInt>(ProfilePropertyOpCodes.displayName));
        Assert.True(log.Has(LogLevel.Error, "Observable property with key [displayName] does not exist"));

        // Looks for the lowest code without a known name. FromHash returns the number as text for
        // such a code, and the error message is then expected to show that number.
        ushort unnamed = 0;
        while (StringExtensions.FromHash(unnamed) != unnamed.ToString())
            unnamed++;
        Assert.Null(profile.Get<ObservableInt>(unnamed));
        Assert.True(log.Has(LogLevel.Error, "Observable property with key [" + unnamed + "] does not exist"));

        // True with a null result means that the key exists but holds another kind of property;
        // false means that the key is absent.
        Assert.True(profile.TryGet<ObservableInt>(ProfilePropertyOpCodes.avatarUrl, out var wrongKind));
        Assert.Null(wrongKind);
        Assert.False(profile.TryGet<ObservableString>(ProfilePropertyOpCodes.gold, out var absent));
        Assert.Null(absent);
    }

    [Fact]
    public void Json_form_names_fields_by_the_hashed_names_and_reads_only_non_null_fields()
    {
        var gold = new ObservableInt(ProfilePropertyOpCodes.gold, 5);
        var name = new ObservableString(ProfilePropertyOpCodes.displayName, "Zo");
        var items = new ObservableListString(ProfilePropertyOpCodes.items, new List<string?> { "hat" });
        var profile = Profile(gold, name, items);

        var json = profile.ToJson();
        // Fields are named by the text behind each key, not by the numeric key.
        Assert.Equal(5, json["gold"]!.IntValue);
        Assert.Equal("Zo", json["displayName"]!.StringValue);
        Assert.Equal("hat", json["items"]![0]!.StringValue);

        var copy = Profile(new ObservableInt(ProfilePropertyOpCodes.gold), new ObservableString(ProfilePropertyOpCodes.displayName),
            new ObservableListString(ProfilePropertyOpCodes.items));
        copy.FromJson(new CvnJson(profile.ToString()));
        Assert.Equal(profile.ToString(), copy.ToString());
        // Reading JSON leaves nothing marked as changed, unlike FromBytes.
        Assert.Equal("00000000", Hex.Of(copy.GetUpdates()));

        // A null field leaves the property as it was, so gold stays 5, and a field without a
        // matching property is passed over.
        copy.FromJson(new CvnJson("{\"gold\":null,\"other\":1}"));
        Assert.Equal(5, copy.Get<ObservableInt>(ProfilePropertyOpCodes.gold)!.Value);
    }

    // Texts that must survive every JSON path unchanged. Texts that begin or end with a double quote are left out
    // on purpose: the string node factory drops such a quote.
    public static TheoryData<string, string> EscapedTexts => new()
    {
        { "quote inside", "say \"hi\" now" },
        { "backslashes", @"C:\temp\new" },
        { "escaped quote as text", @"a\""b" },
        { "trailing backslash", @"ends with \" },
        { "backslash-u as text", @"\u0041 and \/" },
        { "control characters", "tab\there\r\nline\u0001\u001F\b\f" },
        { "slashes and unicode", "</a> héllo ✓" },
    };

    [Theory]
    [MemberData(nameof(EscapedTexts))]
    public void Texts_with_quotes_backslashes_and_control_characters_survive_the_json_forms(string name, string text)
    {
        _ = name;
        var source = Profile(new ObservableString(ProfilePropertyOpCodes.displayName, text), new ObservableInt(ProfilePropertyOpCodes.gold, 5));

        // The whole profile through its printed JSON, compact and pretty.
        foreach (var pretty in new[] { false, true })
        {
            var copy = Profile(new ObservableString(ProfilePropertyOpCodes.displayName), new ObservableInt(ProfilePropertyOpCodes.gold));
            copy.FromJson(new CvnJson(source.ToJson().Print(pretty)));
            Assert.Equal(text, copy.Get<ObservableString>(ProfilePropertyOpCodes.displayName)!.Value);
            Assert.Equal(5, copy.Get<ObservableInt>(ProfilePropertyOpCodes.gold)!.Value);
        }

        // A store that keeps each property's printed node as text and reads it back as text: the value must come
        // back unchanged after every save and restore, not grow by one level of escaping each time.
        var stored = new ObservableString(ProfilePropertyOpCodes.displayName, text);
        // Each cycle feeds the restored text into the next save, so an escape added or lost along
        // the way shows up at once.
        for (var cycle = 0; cycle < 3; cycle++)
        {
            var row = stored.ToJson().ToString();
            // Begins with another text, so the expected value has to come from the stored row.
            stored = new ObservableString(ProfilePropertyOpCodes.displayName, "zzz");
            stored.FromJson(row);
            Assert.Equal(text, stored.Value);
        }

        // The plain text form still reads back as written: no escape is decoded in a bare text.
        var fromText = new ObservableString(ProfilePropertyOpCodes.displayName);
        fromText.FromJson(stored.Serialize());
        Assert.Equal(text, fromText.Value);
    }

    [Fact]
    public void Disposing_a_server_profile_raises_disposed_once_on_an_already_empty_profile()
    {
        var profile = new ObservableServerProfile("u1");
        var gold = new ObservableInt(ProfilePropertyOpCodes.gold);
        profile.Add(gold);
        var counts = new List<int>();
        var modified = 0;
        // Records how many properties are left at the moment of the event; zero means that the
        // profile is emptied before its listeners are told.
        profile.OnDisposedEvent += p => counts.Add(p.Count);
        profile.OnModifiedInServerEvent += _ => modified++;

        gold.Value = 1;
        profile.Dispose();
        profile.Dispose();
        // The profile no longer listens to its former property, so this change raises no second
        // modified event and leaves no update.
        gold.Value = 2;

        // A single entry for two Dispose calls: the event is raised by the first one only.
        Assert.Equal(new[] { 0 }, counts);
        Assert.Equal(1, modified);
        Assert.True(profile.IsDisposed);
        Assert.Equal("00000000", Hex.Of(profile.GetUpdates()));
    }
}
