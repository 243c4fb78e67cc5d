/*
 * Pins down how CvnJson reads imperfect text and what it prints back. The tests parse a string or
 * build a tree by hand, then compare node types, values and the compact print, often parsing that
 * print again to see what survives. Malformed values become null nodes with a warning on the
 * console instead of an exception, so the console is captured and its warnings are counted.
 * Exceptions are expected just for bad offsets.
 */
using Corvenet.Core.Tests.Support;
using static Corvenet.Core.CvnJson;
using ValueType = Corvenet.Core.CvnJson.ValueType;

namespace Corvenet.Core.Tests.Json;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps their
/// console output out of the warning counts here.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class JsonParseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so the count
    /// starts from zero every time.
    /// </summary>
    private readonly CapturingConsole console = new();

    public void Dispose() => console.Dispose();

    /// <summary>
    /// Counts lines on the warning channel with this prefix; a count of zero says nothing about
    /// other output.
    /// </summary>
    private int Warnings => console.Lines.Count(l => l.Channel == ConsoleChannel.Warning && l.Line.StartsWith("Improper JSON formatting:"));

    /// <summary>
    /// An empty slot between separators becomes null with one warning: [1,,2] has one, and so has [
    /// ], where the space is enough to make a slot, while [] has none. A value is completed by the
    /// comma or bracket after it, which is why the 2 in the unclosed row is lost. Whole numbers
    /// beyond the 64-bit range turn into infinities without a warning.
    /// </summary>
    [Theory]
    // text, compact print, root type, warnings
    [InlineData("{\"n\":12,\"a\":[true,null,\"s\"]}", "{\"n\":12,\"a\":[true,null,\"s\"]}", ValueType.Object, 0)]
    [InlineData("\uFEFF { \"a\" :\t1 ,\r\n \"b\": [ ] }\r\n", "{\"a\":1,\"b\":[null]}", ValueType.Object, 1)]
    [InlineData("{\"a\":1.0,\"b\":-2.5E-3,\"c\":1.5e20}", "{\"a\":1,\"b\":-0.0025,\"c\":1.5E+20}", ValueType.Object, 0)]
    [InlineData("[1e20]", "[null]", ValueType.Array, 1)] // an exponent without a point is not a number
    [InlineData("[99999999999999999999,-99999999999999999999]", "[Infinity,-Infinity]", ValueType.Array, 0)]
    [InlineData("[1.7976931348623157E+309]", "[Infinity]", ValueType.Array, 0)]
    [InlineData("[tru,fals,nil]", "[true,false,null]", ValueType.Array, 0)]
    [InlineData("[NaN,Infinity,-Infinity]", "[NaN,Infinity,-Infinity]", ValueType.Array, 0)]
    [InlineData("[]", "[]", ValueType.Array, 0)]
    [InlineData("{}", "{}", ValueType.Object, 0)]
    [InlineData("[ ]", "[null]", ValueType.Array, 1)]
    [InlineData("[1,,2]", "[1,null,2]", ValueType.Array, 1)]
    [InlineData("[1,]", "[1,null]", ValueType.Array, 1)]
    [InlineData("[12abc]", "[null]", ValueType.Array, 1)]
    [InlineData("{\"a\":{\"b\":[1,{\"c\":\"d\"}],\"e\":{}}}", "{\"a\":{\"b\":[1,{\"c\":\"d\"}],\"e\":{}}}", ValueType.Object, 0)]
    [InlineData("{\"a\":1,\"b\":[2", "{\"a\":1,\"b\":[]}", ValueType.Object, 0)] // unclosed: what was completed stays
    [InlineData("{\"a\":1]", "{\"a\":1}", ValueType.Object, 0)]               // bracket kinds are not matched
    [InlineData("{a:1}", "{\"\":1}", ValueType.Object, 0)]                   // no quotes before the colon: empty key
    [InlineData("{\"a\":1}{\"b\":2}", "{\"a\":1,\"b\":2}", ValueType.Object, 0)] // a second root adds to the same root
    [InlineData("{\"a\":1,\"a\":2}", "{\"a\":1,\"a\":2}", ValueType.Object, 0)]
    [InlineData("123", "null", ValueType.Null, 0)]                            // a bare root value is not parsed
    [InlineData("\"text\"", "null", ValueType.Null, 0)]
    [InlineData("", "null", ValueType.Null, 0)]
    public void ParsesTolerantlyAndPrintsCompactly(string text, string printed, ValueType rootType, int warnings)
    {
        var json = new CvnJson(text);
        Assert.Equal(rootType, json.Type);
        Assert.Equal(printed, json.Print());
        // Read after Print, so a warning given while printing would be counted too.
        Assert.Equal(warnings, Warnings);
    }

    [Theory]
    [InlineData("[\"a\\\"b\"]", "a\"b")]
    [InlineData("[\"a\\\\b\"]", "a\\b")]
    [InlineData("[\"a\\/b\"]", "a/b")]
    [InlineData("[\"\\u0041\\u00e9\\uD83D\\uDE00\"]", "Aé😀")]
    [InlineData("[\"\\b\\f\\n\\r\\t\"]", "\b\f\n\r\t")]
    [InlineData("[\"\\\\n\"]", "\\n")]         // a doubled backslash before n is a backslash and n, not a line feed
    [InlineData("[\"\\x\\u12\"]", "\\x\\u12")] // anything else stays as written
    [InlineData("[\"a, b: [c]\"]", "a, b: [c]")] // structure inside quotes is text
    public void StringsAreUnescaped(string text, string value)
    {
        var node = new CvnJson(text)[0]!;
        Assert.Equal(ValueType.String, node.Type);
        Assert.Equal(value, node.StringValue);
    }

    /// <summary>
    /// A number with a point fills just the double side, so 1.0 has a LongValue of 0; a whole
    /// number can be read both ways, so 7 also gives 7.0. IntValue cuts the long down: 4294967297
    /// is 2^32 + 1 and leaves 1.
    /// </summary>
    [Fact]
    public void NumberKindsFollowTheDecimalPoint()
    {
        var json = new CvnJson("[1.0,7,-3,4294967297]");
        Assert.False(json[0]!.IsInteger);
        Assert.Equal(1.0, json[0]!.DoubleValue);
        Assert.Equal(0, json[0]!.LongValue);
        Assert.True(json[1]!.IsInteger);
        Assert.Equal(7.0, json[1]!.DoubleValue);
        Assert.Equal(-3, json[2]!.IntValue);
        Assert.Equal(1, json[3]!.IntValue); // the low 32 bits

        // 1.0 prints as 1, which reads back as an integer.
        var again = new CvnJson(json.Print());
        Assert.True(again[0]!.IsInteger);
    }

    [Fact]
    public void DoubleTooBigForPlainTextPrintsInExponentFormAndDoesNotReadBack()
    {
        var array = EmptyArray;
        // The node starts as 1.5 so that it is of the floating-point kind before its value is
        // replaced.
        array.Add(new CvnJson("[1.5]")[0]!);
        array[0]!.DoubleValue = 1e20;
        Assert.Equal("[1E+20]", array.Print());
        // The print has an exponent but no point, so the parser takes it for malformed. A value
        // such as 1.5E+20 keeps its point and does read back.
        Assert.True(new CvnJson(array.Print())[0]!.IsNull);
        Assert.Equal(1, Warnings);
    }

    [Fact]
    public void TextWithQuotesBackslashesAndControlCharactersRoundTrips()
    {
        // The shape of a session token: account id, user name, expiry.
        var name = "we\"ird\\na\u0001me\t\u001f";
        var token = EmptyArray;
        token.Add(42L);
        token.Add(name);
        token.Add(1_700_000_000L);
        var printed = token.Print();

        // The control character must leave as an escape; the raw character in the output would
        // fail here.
        Assert.DoesNotContain('\u0001', printed);
        var back = new CvnJson(printed);
        Assert.Equal(name, back[1]!.StringValue);
        Assert.Equal(42, back[0]!.LongValue);
        // Printing the parsed copy gives the same text again, so repeated round trips do not add
        // or lose escapes.
        Assert.Equal(printed, back.Print());

        var obj = EmptyObject;
        // Keys need the same escaping as values, and the lookup by key must work with the
        // unescaped form.
        obj.AddField("k\"ey\\", Create("v"));
        var keyBack = new CvnJson(obj.Print());
        Assert.Equal("k\"ey\\", keyBack.Keys[0]);
        Assert.Equal("v", keyBack["k\"ey\\"]!.StringValue);
    }

    /// <summary>
    /// The root counts as level one, so a limit of 1 keeps it and cuts off the object under "a",
    /// and a limit of 0 cuts off the root itself. With storeExcessLevels the cut part is kept as
    /// raw text; without it, null takes its place. Parsing goes on after the cut, so "c" is still
    /// read.
    /// </summary>
    [Fact]
    public void DepthLimitBakesOrDropsDeeperContainers()
    {
        const string text = "{\"a\": {\"b\":[1]},\"c\":2}";
        var baked = new CvnJson(text, maxDepth: 1, storeExcessLevels: true);
        Assert.Equal(ValueType.Baked, baked["a"]!.Type);
        // The raw text begins right after the colon, space included, and prints unchanged, which
        // is why the whole print equals the input.
        Assert.Equal(" {\"b\":[1]}", baked["a"]!.StringValue);
        Assert.Equal("{\"a\": {\"b\":[1]},\"c\":2}", baked.Print());

        Assert.Equal("{\"a\":null,\"c\":2}", new CvnJson(text, maxDepth: 1).Print());

        var whole = new CvnJson(text, maxDepth: 0, storeExcessLevels: true);
        Assert.Equal(ValueType.Baked, whole.Type);
        Assert.Equal(text, whole.Print());
        Assert.True(new CvnJson(text, maxDepth: 0).IsNull);
    }

    [Fact]
    public void HostileNestingNeitherCrashesNorRecursesWithoutBound()
    {
        var deep = new string('[', 200_000) + new string(']', 200_000);
        var json = new CvnJson(deep);
        Assert.Equal(ValueType.Array, json.Type);
        var depth = 0;
        // Walks down the first children in a loop, since recursion in the test could itself
        // overflow the stack. It stops at a null or empty node.
        for (var node = json; node is { Count: > 0 }; node = node[0])
            depth++;
        Assert.True(depth <= MaxNestingDepth, depth.ToString());
    }

    [Fact]
    public void OffsetsSelectPartOfTheTextAndBadOnesAreRefused()
    {
        // Both offsets are inclusive: 2 is the opening bracket and 6 the closing one. In "[1]" the
        // last index is 2, so an end of 3 is refused, as is a start of 2 with an end of 1.
        Assert.Equal("[1,2]", new CvnJson("xx[1,2]yy", 2, 6).Print());
        Assert.Equal("endOffset", Assert.Throws<ArgumentException>(() => new CvnJson("[1]", 0, 3)).ParamName);
        Assert.StartsWith("Cannot parse if end offset is greater than or equal to string length", Assert.Throws<ArgumentException>(() => new CvnJson("[1]", 0, 3)).Message);
        Assert.Equal("offset", Assert.Throws<ArgumentException>(() => new CvnJson("[1]", 2, 1)).ParamName);
    }
}
