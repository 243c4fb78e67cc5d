/*
 * Checks the CvnJson tree by building small values in code or parsing short texts, then comparing
 * the printed text, the key and value lists, or what a read returns. Print() gives the compact
 * form and Print(true) the indented one. Several tests print, change the tree and print again, so
 * the order of their calls is part of what they check. Only the dictionary test writes to the
 * console, and it captures that output to read the warnings.
 */
using Corvenet.Core.Tests.Support;
using static Corvenet.Core.CvnJson;
using ValueType = Corvenet.Core.CvnJson.ValueType;

namespace Corvenet.Core.Tests.Json;

[Collection(ConsoleCollection.Name)]
public sealed class JsonTreeTests
{
    [Fact]
    public void PrettyFormHasCrLfAndOneTabPerLevel()
    {
        var b = EmptyObject;
        b.AddField("c", true);
        var root = EmptyObject;
        root.AddField("a", 1);
        root.AddField("b", b);
        Assert.Equal("{\r\n\t\"a\":1,\r\n\t\"b\":{\r\n\t\t\"c\":true\r\n\t}\r\n}", root.Print(true));

        // An empty container stays on one line as {} even in the pretty form, while [2] is opened
        // over three lines.
        var array = new CvnJson("[1,[2],{}]");
        Assert.Equal("[\r\n\t1,\r\n\t[\r\n\t\t2\r\n\t],\r\n\t{}\r\n]", array.Print(true));
        // Parsing the pretty text and printing it compactly must give the input back, so the
        // reader has to skip the tabs and line breaks that the writer adds.
        Assert.Equal("[1,[2],{}]", new CvnJson(array.Print(true)).Print());
    }

    [Fact]
    public void AddFieldKeepsDuplicatesAndSetFieldMovesTheFirstToTheEnd()
    {
        var json = EmptyObject;
        json.AddField("a", 1);
        json.AddField("a", 2);
        json.AddField("z", 0);
        Assert.Equal("{\"a\":1,\"a\":2,\"z\":0}", json.Print());

        // SetField removes the first field of that name and appends the new one. From a:1, a:2,
        // z:0 it drops a:1 and adds a:3 after z, so the second a survives.
        json.SetField("a", 3);

        Assert.Equal("{\"a\":2,\"z\":0,\"a\":3}", json.Print());
        // Lookup by name returns the first match, so after SetField("a", 3) it still reads the
        // older duplicate, 2.
        Assert.Equal(2, json.GetField("a")!.LongValue);
        // Setting null removes the field and appends nothing. The cast picks the CvnJson overload.
        json.SetField("z", (CvnJson?)null);
        Assert.Equal("{\"a\":2,\"a\":3}", json.Print());
        Assert.False(json.HasField("z"));
    }

    [Fact]
    public void AddTurnsAnObjectIntoAnArrayAndAddFieldNamesFormerElements()
    {
        var json = EmptyObject;
        json.AddField("x", 1);
        // Adding a nameless value drops the names already there: the field x:1 becomes plain
        // element 1.
        json.Add("two");
        Assert.Equal(ValueType.Array, json.Type);
        Assert.Equal("[1,\"two\"]", json.Print());

        var array = EmptyArray;
        array.Add(true);
        array.Add(5L);
        // Going the other way, the two nameless elements take their positions as keys, "0" and
        // "1", before the new field is appended.
        array.AddField("named", "v");
        Assert.Equal(new[] { "0", "1", "named" }, array.Keys);
        Assert.Equal("{\"0\":true,\"1\":5,\"named\":\"v\"}", array.Print());

        // Null values are ignored by both calls, so json keeps its two elements.
        json.Add((CvnJson?)null);
        json.AddField("ignored", (CvnJson?)null);
        Assert.Equal(2, json.Count);
    }

    /// <summary>
    /// At most one quote is removed from each end. In the second row a single quote is both first
    /// and last character and must be cut only once, leaving an empty string.
    /// </summary>
    [Theory]
    [InlineData("\"quoted\"", "quoted")]
    [InlineData("\"", "")]
    [InlineData("\"left", "left")]
    [InlineData("right\"", "right")]
    [InlineData("in\"side", "in\"side")]
    [InlineData("", "")]
    public void CreateStringDropsOneOuterQuoteEachSide(string text, string value) =>
        Assert.Equal(value, Create(text).StringValue);

    [Fact]
    public void ReadingByIndexAndName()
    {
        var json = new CvnJson("{\"a\":[1,2],\"b\":\"x\"}");
        // An index past the end reads as null, but a negative one throws.
        Assert.Null(json[5]);
        Assert.Throws<ArgumentOutOfRangeException>(() => json[-1]);
        Assert.Null(json["missing"]);
        Assert.Null(json["a"]!["a"]); // not an object
        // Array elements have no names until AddField gives them some, so the position "0" is not
        // found as a field.
        Assert.False(json["a"]!.HasField("0"));
        Assert.Equal(2, json["a"]![1]!.LongValue);
        Assert.Equal(new long[] { 1, 2 }, json["a"]!.Select(n => n.LongValue));
        Assert.True(json.IsContainer);
        Assert.True(NullObject.IsNull);
    }

    [Fact]
    public void OnlyContainersEnumerate()
    {
        // The exception comes from GetEnumerator itself, not from the first MoveNext. A lazy
        // iterator method would break this.
        var e = Assert.Throws<InvalidOperationException>(() => Create("x").GetEnumerator());
        Assert.Equal("CvnJson must be an array or object to provide an iterator", e.Message);

        var enumerator = new CvnJson("[1,2]").GetEnumerator();
        Assert.True(enumerator.MoveNext());
        Assert.True(enumerator.MoveNext());
        Assert.Equal(2, enumerator.Current.LongValue);
        Assert.False(enumerator.MoveNext());
        // Reset goes back to before the first element, so MoveNext is needed before Current reads
        // 1.
        enumerator.Reset();
        Assert.True(enumerator.MoveNext());
        Assert.Equal(1, enumerator.Current.LongValue);
    }

    [Fact]
    public void MissingValuesAndNamelessValuesArePrintedAround()
    {
        // Keys and Values are open lists that callers can bring out of step. Here the keys are a,
        // gone and the values 1, null, 2. The null is skipped together with its key, the 2 has no
        // key, and no stray comma may remain after a:1.
        var obj = EmptyObject;
        obj.AddField("a", 1);
        obj.Values.Add(null!);
        obj.Keys.Add("gone");
        obj.Values.Add(Create(2)); // no key for this position: the fields end here
        Assert.Equal("{\"a\":1}", obj.Print());

        var onlyMissing = EmptyArray;
        onlyMissing.Values.Add(null!);
        Assert.Equal("[]", onlyMissing.Print());
        Assert.Equal("\"\"", Create((string?)null).Print());
        // Baked text is printed as it stands, without the quotes a string value would get.
        Assert.Equal("[1]", CreateBakedObject("[1]").Print());
    }

    [Fact]
    public void DictionaryConversion()
    {
        using var console = new CapturingConsole();
        // The number n is above 2^53, so passing it through a double would change its last digit.
        // It must come out digit for digit.
        var json = new CvnJson("{\"b\":true,\"n\":12345678901234567,\"d\":0.1,\"s\":\"x\",\"o\":{\"p\":1}}");

        var d = json.ToDictionary()!;

        Assert.Equal(new Dictionary<string, string> { ["b"] = "True", ["n"] = "12345678901234567", ["d"] = "0.1", ["s"] = "x" }, d);
        // A nested object has no text form here, so it is left out with a warning while the other
        // fields are still converted.
        Assert.Contains(console.Lines, l => l == (ConsoleChannel.Warning, "Omitting object: o in dictionary conversion"));

        Assert.Null(EmptyArray.ToDictionary());
        Assert.Contains(console.Lines, l => l.Line == "Tried to turn non-Object CvnJson into a dictionary");
        // The tree may hold the same name twice but a dictionary may not, so the conversion throws
        // instead of choosing one.
        Assert.Throws<ArgumentException>(() => new CvnJson("{\"a\":1,\"a\":2}").ToDictionary());

        // Dictionary values lose their outer quotes on the way in, as with Create.
        var fromDictionary = new CvnJson(new Dictionary<string, string> { ["k"] = "\"v\"" });
        Assert.Equal("{\"k\":\"v\"}", fromDictionary.Print());
    }
}
