/*
 * Exercises CvnProperties, a bag of string keys and string values with typed ways in and out.
 * Values are turned into text when stored and parsed again when read, so most tests compare text.
 * Add refuses an existing key while Set and Append overwrite it. Further tests take the bag
 * through its text form, its escaped form for a command line and its binary form, where bad input
 * must fail with a defined exception. The last two change the bag during a walk and from several
 * threads.
 */
using Corvenet.Core.Tests.Support;

namespace Corvenet.Core.Tests.Properties;

public sealed class CvnPropertiesTests
{
    [Fact]
    public void AddRefusesAnExistingKeyAndSetOverwrites()
    {
        var bag = new CvnProperties();
        bag.Add("a", 1);

        // Each Add overload refuses the key, and the value stored first stays, as the check for
        // "1" shows.
        var e = Assert.Throws<InvalidOperationException>(() => bag.Add("a", 2));
        Assert.Equal("You have already added value with key a", e.Message);
        Assert.Throws<InvalidOperationException>(() => bag.Add("a"));
        Assert.Throws<InvalidOperationException>(() => bag.Add("a", "x"));
        Assert.Equal("1", bag.AsString("a", "none"));

        bag.Set("a", 2);
        Assert.Equal("2", bag.AsString("a", "none"));
        Assert.False(bag.Has("A")); // keys are case-sensitive
    }

    [Fact]
    public void ValuesAreStoredAsText()
    {
        var bag = new CvnProperties();
        bag.Set("t", true);
        bag.Add("f", false);
        bag.Add("empty");
        // Null is stored as empty text, so the key exists and Has would find it. The casts choose
        // between the object and string overloads.
        bag.Add("none", (object?)null);
        bag.Add("nostring", (string?)null);
        bag.Add("float", (object)1.5f);
        bag.Add("neg", -12);
        bag.Set("s", (string?)null);

        Assert.Equal(new Dictionary<string, string>
        {
            ["t"] = "True", ["f"] = "False", ["empty"] = "", ["none"] = "", ["nostring"] = "", ["float"] = "1.5", ["neg"] = "-12", ["s"] = "",
        }, bag.ToDictionary());
    }

    /// <summary>
    /// A null row means that the key is not stored at all, the only case here that gives the
    /// default 5. Blanks around the number and a leading sign are accepted.
    /// </summary>
    [Theory]
    [InlineData(null, 5)]
    [InlineData("12", 12)]
    [InlineData(" -7 ", -7)]
    [InlineData("+3", 3)]
    public void AsIntReadsDecimalOrTheDefaultForAnAbsentKey(string? stored, int expected)
    {
        var bag = new CvnProperties();
        if (stored != null)
            bag.Set("n", stored);
        Assert.Equal(expected, bag.AsInt("n", 5));
    }

    /// <summary>
    /// A key that is present never falls back to the default, not even when its value is empty.
    /// 2147483648 is one more than an int can hold and must also end as a FormatException, not an
    /// OverflowException.
    /// </summary>
    [Theory]
    [InlineData("x")]
    [InlineData("")]
    [InlineData("2147483648")]
    [InlineData("1.5")]
    public void AsIntOfAMalformedValueIsAFormatErrorNotTheDefault(string stored)
    {
        var bag = new CvnProperties();
        bag.Set("n", stored);
        Assert.Throws<FormatException>(() => bag.AsInt("n", 5));
    }

    [Fact]
    public void ConstructorsAndAppend()
    {
        // In this constructor the first of two equal keys wins, the opposite of Append and
        // FromBytes.
        var configured = new CvnProperties(new[] { new SerializedKeyValuePair("k", "1"), new SerializedKeyValuePair("k", "2") });
        Assert.Equal("1", configured.AsString("k"));

        var fromDictionary = new CvnProperties(new Dictionary<string, string> { ["a"] = "1" });
        // Append takes other key and value types and stores their text, so 7 and true become "7"
        // and "True". It returns the same bag for chaining.
        Assert.Same(fromDictionary, fromDictionary.Append(new Dictionary<int, bool> { [7] = true }));
        fromDictionary.Append(new Dictionary<string, string> { ["a"] = "2" });
        Assert.Equal(new Dictionary<string, string> { ["a"] = "2", ["7"] = "True" }, fromDictionary.ToDictionary());

        var other = new CvnProperties();
        other.Set("b", "x");
        fromDictionary.Append(other);
        Assert.Equal("x", fromDictionary.AsString("b"));

        // No dictionary changes nothing and keeps the chain on the same bag.
        Assert.Same(fromDictionary, fromDictionary.Append((IDictionary<string, string>?)null));
        Assert.Equal(3, fromDictionary.Count);
        // A null bag is refused, although a null dictionary is accepted just above. The cast
        // decides which overload is meant.
        Assert.Throws<ArgumentNullException>(() => fromDictionary.Append((CvnProperties)null!));
        Assert.Equal(0, new CvnProperties((IDictionary<string, string>?)null).Count);

        fromDictionary.Clear();
        Assert.Equal(0, fromDictionary.Count);
    }

    [Fact]
    public void EscapedValuesHoldNoBlanksAndUnescapeRestoresThemExactly()
    {
        var bag = new CvnProperties();
        bag.Set("-room.name", "Lava & Ice run");
        bag.Set("-room.pass", "a%b=c/d");
        bag.Set("-room.emoji", "é 😀");
        // Taken before EscapeValues changes the bag in place, so that the last check can compare
        // against the plain values.
        var original = bag.ToDictionary();

        bag.EscapeValues();
        foreach (var pair in bag.ToDictionary())
        {
            Assert.DoesNotContain(' ', pair.Value);
            Assert.DoesNotContain('&', pair.Value);
        }

        // The command line of a spawned process: key, blank, value, pairs separated by blanks.
        var words = bag.ToReadableString(" ", " ").Split(' ');
        // Three pairs give six words. One unescaped blank, as in "Lava & Ice run", would add words
        // and shift the keys that follow.
        Assert.Equal(6, words.Length);

        bag.UnescapeValues();
        Assert.Equal(original, bag.ToDictionary());
    }

    [Fact]
    public void TextForms()
    {
        Assert.Equal("", new CvnProperties().ToString());
        var one = new CvnProperties();
        one.Add("k");
        Assert.Equal("k:", one.ToString());
        one.Set("k", "v");
        // The first argument separates pairs and the second stands between key and value. With one
        // pair the & does not appear.
        Assert.Equal("k=v", one.ToReadableString("&", "="));
    }

    [Fact]
    public void BinaryFormRoundTripsAndALaterKeyWins()
    {
        // An empty bag is just its 4-byte entry count.
        Assert.Equal("00000000", Hex.Of(new CvnProperties().ToBytes()));

        var bag = new CvnProperties();
        bag.Set("user", "Zoë");
        bag.Set("pass", "");
        Assert.Equal(bag.ToDictionary(), CvnProperties.FromBytes(bag.ToBytes()).ToDictionary());

        // Count 2, then k=1 and k=2, each string with a 2-byte length before it. Reading must
        // overwrite the earlier value and not refuse the repeated key as Add would.
        var repeated = Hex.Bytes("00000002" + "0001 6B" + "0001 31" + "0001 6B" + "0001 32");
        Assert.Equal(new Dictionary<string, string> { ["k"] = "2" }, CvnProperties.FromBytes(repeated).ToDictionary());
        // The count FFFFFFFF reads as -1 and gives an empty bag without an error.
        Assert.Equal(0, CvnProperties.FromBytes(Hex.Bytes("FFFFFFFF")).Count);
    }

    /// <summary>
    /// Input that ends too early always gives EndOfStreamException: inside an entry, between
    /// entries, or inside the count itself. The huge count has to fail the same way.
    /// </summary>
    [Theory]
    [InlineData("00000001 0001 6B")]          // value missing
    [InlineData("00000002 0001 6B 0001 31")]  // second entry missing
    [InlineData("7FFFFFFF")]                  // a count no input this short can hold
    [InlineData("000000")]
    public void TruncatedBinaryFormFailsWithTheReadersError(string hex) =>
        Assert.Throws<EndOfStreamException>(() => CvnProperties.FromBytes(Hex.Bytes(hex)));

    [Fact]
    public void OverlongValueCannotBeSent()
    {
        var bag = new CvnProperties();
        // 32768 is one more than the largest signed 16-bit number, and a string's length field is
        // two bytes wide. The value can be stored; only ToBytes refuses it.
        bag.Set("k", new string('x', 32768));
        Assert.Throws<ArgumentException>(() => bag.ToBytes());
    }

    [Fact]
    public void EnumerationWalksTheLiveMapWhileOthersChangeIt()
    {
        var bag = new CvnProperties();
        for (var i = 0; i < 100; i++)
            bag.Set("k" + i, i);

        var seen = 0;
        var enumerator = bag.GetEnumerator();
        // The walk may also meet keys added while it runs and so might go on for long; the limit
        // of 100,000 steps makes sure the test ends.
        while (enumerator.MoveNext() && seen < 100_000)
        {
            bag.Set("new" + seen, 1); // must not break the walk
            seen++;
        }

        // All 100 keys present at the start must be visited; how many of the new ones appear is
        // left open.
        Assert.True(seen >= 100);
        Assert.Throws<NotSupportedException>(() => enumerator.Reset());
    }

    [Fact]
    public void ConcurrentWritersAndReadersDoNotCorruptTheBag()
    {
        var bag = new CvnProperties();
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 2000; i++)
            {
                // Eight workers share the keys k0 to k49. The stored values are the numbers 0 to
                // 7, so AsInt can always parse them, and a key not yet written gives -1.
                bag.Set("k" + (i % 50), t);
                bag.AsInt("k" + ((i + t) % 50), -1);
                // Serializing during the writes matters because keys are still being added. An
                // exception in a worker comes out of Parallel.For and fails the test.
                _ = bag.ToBytes();
            }
        });
        Assert.Equal(50, bag.Count);
        // Reading the bytes back shows that the written count matches the entries behind it.
        Assert.Equal(50, CvnProperties.FromBytes(bag.ToBytes()).Count);
    }
}
