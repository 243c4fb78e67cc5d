/*
 * Pins down the byte, text and JSON forms, the change notifications and the bounded arithmetic of
 * the bool, int, long and string properties. Most tests are theories whose rows name a kind; Make
 * builds the property for that kind and ValueOf reads its value back, so one test body serves
 * several types. Loading from bytes notifies listeners while loading from text or JSON does not,
 * and the tests hold both rules. The last tests cover type lookup, equality and the populators
 * that create properties.
 */
using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Profiles.Tests;

public class ScalarPropertyTests
{
    private const ushort Key = 0x1234;

    /// <summary>
    /// The casts unbox, so a row must hold the exact type: a "long" row needs 1L, as a plain 1
    /// would throw InvalidCastException.
    /// </summary>
    private static IObservableProperty Make(string kind, object value) => kind switch
    {
        "bool" => new ObservableBool(Key, (bool)value),
        "int" => new ObservableInt(Key, (int)value),
        "long" => new ObservableLong(Key, (long)value),
        "string" => new ObservableString(Key, (string?)value),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Returns the value boxed in its own type, so comparing it with a row's value checks type and
    /// value together.
    /// </summary>
    private static object? ValueOf(IObservableProperty property) => property switch
    {
        ObservableBool b => b.Value,
        ObservableInt i => i.Value,
        ObservableLong l => l.Value,
        ObservableString s => s.Value,
        _ => throw new ArgumentException(property.GetType().Name),
    };

    /// <summary>
    /// Numbers are big-endian two's complement, so -2 as an int is FF FF FF FE. A bool takes four
    /// bytes with the flag in the first. A string is bare UTF-8 without a length, so "é" is C3 A9
    /// and the empty string is no bytes at all.
    /// </summary>
    public static TheoryData<string, object, string> FullForms => new()
    {
        { "bool", true, "01 00 00 00" },
        { "bool", false, "00 00 00 00" },
        { "int", 7, "00 00 00 07" },
        { "int", -2, "FF FF FF FE" },
        { "int", int.MinValue, "80 00 00 00" },
        { "long", 1L, "00 00 00 00 00 00 00 01" },
        { "long", -2L, "FF FF FF FF FF FF FF FE" },
        { "string", "", "" },
        { "string", "é", "C3 A9" },
        { "string", "ab", "61 62" },
    };

    [Theory]
    [MemberData(nameof(FullForms))]
    public void Full_and_update_forms_are_the_same_exact_bytes_and_read_back(string kind, object value, string hex)
    {
        var property = Make(kind, value);
        Assert.Equal(Hex.Norm(hex), Hex.Of(property.ToBytes()));
        Assert.Equal(Hex.Norm(hex), Hex.Of(property.GetUpdates()));

        // Starts from a value unlike the row's, so a read that did nothing would fail the
        // comparison.
        var other = Make(kind, kind switch { "bool" => !(bool)value, "int" => 99, "long" => 99L, _ => "other" });
        var dirty = 0;
        other.OnDirtyEvent += _ => dirty++;
        other.FromBytes(Hex.Bytes(hex));
        Assert.Equal(value, ValueOf(other));
        Assert.Equal(1, dirty);

        // The update form is the full form, and applying it marks dirty even when nothing changed.
        other.ApplyUpdates(Hex.Bytes(hex));
        Assert.Equal(value, ValueOf(other));
        Assert.Equal(2, dirty);
    }

    [Fact]
    public void Bool_reads_any_non_zero_first_byte_as_true_from_a_single_byte()
    {
        // One byte is enough to read a bool, although the written form has four.
        var flag = new ObservableBool(Key);
        flag.FromBytes(new byte[] { 0x02 });
        Assert.True(flag.Value);
    }

    [Fact]
    public void Null_text_is_written_as_the_empty_text()
    {
        // Null and empty text share the same bytes, and those read back as the empty string, so
        // null does not survive a byte round trip.
        var text = new ObservableString(Key, null);
        Assert.Empty(text.ToBytes());
        Assert.Equal("", text.Serialize());
    }

    public static TheoryData<string, object, object, int> Writes => new()
    {
        // kind, start, written, notifications
        { "bool", true, true, 1 },      // flags always notify
        { "bool", false, true, 1 },
        { "int", 5, 5, 0 },
        { "int", 5, 6, 1 },
        { "long", 5L, 5L, 0 },
        { "long", 5L, -5L, 1 },
        { "string", "abc", "abc", 0 },
        { "string", "abc", "ABC", 1 },  // ordinal: case counts
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writing_a_value_notifies_by_the_kinds_rule_and_construction_never_does(string kind, object start, object written, int expected)
    {
        var property = Make(kind, start);
        var seen = new List<IObservableProperty>();
        // Subscribed after construction, so the expected count covers the write alone.
        property.OnDirtyEvent += seen.Add;
        switch (property)
        {
            case ObservableBool b: b.Value = (bool)written; break;
            case ObservableInt i: i.Value = (int)written; break;
            case ObservableLong l: l.Value = (long)written; break;
            case ObservableString s: s.Value = (string)written; break;
        }
        Assert.Equal(written, ValueOf(property));
        Assert.Equal(expected, seen.Count);
        // Passes on an empty list, which suits the rows that expect no notification; otherwise the
        // listener must receive the very property that changed.
        Assert.All(seen, p => Assert.Same(property, p));
    }

    [Fact]
    public void String_null_and_empty_are_different_values()
    {
        var text = new ObservableString(Key, null);
        var dirty = 0;
        text.OnDirtyEvent += _ => dirty++;
        // Null over null is no change, but the empty string over null is one, even though both are
        // written as the same bytes.
        text.Value = null;
        Assert.Equal(0, dirty);
        text.Value = "";
        Assert.Equal(1, dirty);
    }

    /// <summary>
    /// The short rows are each one byte under the minimum: 0 of 1 for bool, 3 of 4 for int and 7 of
    /// 8 for long. Short data and null data raise different exceptions.
    /// </summary>
    public static TheoryData<string, byte[]?, Type> BadBytes => new()
    {
        { "bool", Array.Empty<byte>(), typeof(ArgumentOutOfRangeException) },
        { "int", new byte[] { 0, 0, 1 }, typeof(ArgumentOutOfRangeException) },
        { "long", new byte[] { 0, 0, 0, 0, 0, 0, 1 }, typeof(ArgumentOutOfRangeException) },
        { "int", null, typeof(ArgumentNullException) },
        { "string", null, typeof(ArgumentNullException) },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Short_or_missing_data_fails_without_changing_or_notifying(string kind, byte[]? data, Type error)
    {
        var property = Make(kind, kind switch { "bool" => true, "int" => 3, "long" => 3L, _ => "x" });
        var before = ValueOf(property);
        var dirty = 0;
        property.OnDirtyEvent += _ => dirty++;
        // The data must be checked before the value is stored, or the asserts below would find a
        // changed value or a notification.
        Assert.Throws(error, () => property.FromBytes(data!));
        Assert.Equal(before, ValueOf(property));
        Assert.Equal(0, dirty);
    }

    /// <summary>
    /// The limit is inclusive: 95 + 5 = 100 is applied, while 95 + 10 = 105 is refused whole,
    /// leaving 95 rather than clamping to 100, and without notifying.
    /// </summary>
    [Theory]
    [InlineData(95, 10, 100, false, 95)]
    [InlineData(95, 5, 100, true, 100)]
    [InlineData(int.MaxValue, 1, int.MaxValue, true, int.MinValue)] // wraps; the default max lets it through
    public void Add_applies_only_up_to_max(int start, int amount, int max, bool applied, int result)
    {
        var number = new ObservableInt(Key, start);
        var dirty = 0;
        number.OnDirtyEvent += _ => dirty++;
        Assert.Equal(applied, number.Add(amount, max));
        Assert.Equal(result, number.Value);
        Assert.Equal(applied ? 1 : 0, dirty);
    }

    /// <summary>
    /// 5 - 10 = -5 lies below a minimum of 0, so the second row is refused and keeps 5; with the
    /// lowest possible minimum the same subtraction goes through.
    /// </summary>
    [Theory]
    [InlineData(5, 10, int.MinValue, true, -5)]
    [InlineData(5, 10, 0, false, 5)]
    [InlineData(int.MinValue, 1, int.MinValue, true, int.MaxValue)] // wraps past the bottom
    public void Subtract_applies_only_down_to_min(int start, int amount, int min, bool applied, int result)
    {
        var number = new ObservableInt(Key, start);
        Assert.Equal(applied, number.Subtract(amount, min));
        Assert.Equal(result, number.Value);
    }

    /// <summary>
    /// 9_000_000_000 does not fit in an int, so it shows that the long path keeps its full width;
    /// the last string shows that separator characters come back unchanged.
    /// </summary>
    public static TheoryData<string, object> RoundTrips => new()
    {
        { "bool", true }, { "bool", false },
        { "int", -123456 }, { "int", int.MaxValue },
        { "long", long.MinValue }, { "long", 9_000_000_000L },
        { "string", "héllo wörld" }, { "string", "" }, { "string", "a;b:c" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Text_and_json_forms_round_trip_without_notifying(string kind, object value)
    {
        var source = Make(kind, value);
        // Differs from each row's value of its kind, so a load that did nothing is caught. The
        // cast to object gives the switch arms a common type.
        var blank = kind switch { "bool" => (object)!(bool)value, "int" => 1, "long" => 1L, _ => "zzz" };

        var fromText = Make(kind, blank);
        var fromJson = Make(kind, blank);
        var fromPrinted = Make(kind, blank);
        var dirty = 0;
        fromText.OnDirtyEvent += _ => dirty++;
        fromJson.OnDirtyEvent += _ => dirty++;
        fromPrinted.OnDirtyEvent += _ => dirty++;

        // FromJson has one overload for text and one for a JSON node; this line uses the first and
        // the next line the second.
        fromText.FromJson(source.Serialize());
        fromJson.FromJson(source.ToJson());
        // What a store keeps: the printed JSON node, parsed back as text.
        fromPrinted.FromJson(source.ToJson().ToString());

        Assert.Equal(value, ValueOf(fromText));
        Assert.Equal(value, ValueOf(fromJson));
        Assert.Equal(value, ValueOf(fromPrinted));
        // Unlike FromBytes, which notifies even for an equal value, these loads change the value
        // silently.
        Assert.Equal(0, dirty);
        Assert.Equal(source.Serialize(), source.ToString());
    }

    /// <summary>
    /// The quotes need not be paired: the last row has only an opening one, and it is still
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", "abc")]
    [InlineData("abc", "abc")]
    [InlineData("\"abc", "abc")]
    public void String_from_text_drops_one_surrounding_quote_on_each_side(string text, string expected)
    {
        var property = new ObservableString(Key);
        property.FromJson(text);
        Assert.Equal(expected, property.Value);
    }

    [Theory]
    [InlineData(" tRuE ", true)]
    [InlineData("FALSE", false)]
    public void Bool_from_text_ignores_case_and_surrounding_space(string text, bool expected)
    {
        // Starts as the opposite of the expected value, so the parse has to change it.
        var flag = new ObservableBool(Key, !expected);
        flag.FromJson(text);
        Assert.Equal(expected, flag.Value);
    }

    /// <summary>
    /// 2147483648 and 9223372036854775808 are one above the largest int and long, so they overflow;
    /// text that is not a whole number, or not a bool, is a format error.
    /// </summary>
    public static TheoryData<string, string, Type> BadTexts => new()
    {
        { "bool", "yes", typeof(FormatException) },
        { "int", "12a", typeof(FormatException) },
        { "int", "2147483648", typeof(OverflowException) },
        { "long", "1.5", typeof(FormatException) },
        { "long", "9223372036854775808", typeof(OverflowException) },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Malformed_text_fails_and_keeps_the_value(string kind, string text, Type error)
    {
        var property = Make(kind, kind switch { "bool" => true, "int" => 3, _ => 3L });
        var before = ValueOf(property);
        Assert.Throws(error, () => property.FromJson(text));
        Assert.Equal(before, ValueOf(property));
    }

    [Fact]
    public void Null_text_reads_as_the_zero_value()
    {
        var flag = new ObservableBool(Key, true);
        var number = new ObservableInt(Key, 4);
        var big = new ObservableLong(Key, 4);
        // The cast selects the text overload. Null text resets the value to false or 0 instead of
        // throwing, unlike null bytes.
        flag.FromJson((string)null!);
        number.FromJson((string)null!);
        big.FromJson((string)null!);
        Assert.False(flag.Value);
        Assert.Equal(0, number.Value);
        Assert.Equal(0, big.Value);
    }

    /// <summary>
    /// Values 1 and 2 under the same key compare equal, so Equals cannot be used to detect a
    /// changed value. As gives null for another kind, and the same instance for a match.
    /// </summary>
    [Fact]
    public void As_and_Equals_look_at_kind_and_key_only()
    {
        IObservableProperty text = new ObservableString(Key, "a");
        Assert.Null(text.As<ObservableInt>());
        Assert.Same(text, text.As<ObservableString>());
        Assert.True(new ObservableInt(Key, 1).Equals(new ObservableInt(Key, 2)));
        Assert.False(new ObservableInt(Key, 1).Equals(new ObservableInt(Key + 1, 1)));
    }

    [Fact]
    public void Populators_hash_their_name_into_the_key_and_make_a_new_property_each_time()
    {
        // No key is set here, so the default name "property" is what gets hashed.
        var populator = new ObservableIntPopulator { defaultValue = 12 };
        var first = (ObservableInt)populator.Populate();
        var second = (ObservableInt)populator.Populate();
        Assert.Equal(0x5B48, first.Key); // the code of "property"
        Assert.Equal("property", StringExtensions.FromHash(first.Key));
        Assert.Equal(12, first.Value);
        // A shared instance would let a change in one profile show up in another.
        Assert.NotSame(first, second);

        var named = new ObservableStringPopulator { key = "displayName" }.Populate();
        Assert.Equal(0xBCA2, named.Key);
        // Without a default value a string property starts as null, not as empty text.
        Assert.Null(((ObservableString)named).Value);
        Assert.IsType<ObservableBool>(new ObservableBoolPopulator().Populate());
        Assert.Equal(5L, ((ObservableLong)new ObservableLongPopulator { defaultValue = 5 }.Populate()).Value);
    }
}
