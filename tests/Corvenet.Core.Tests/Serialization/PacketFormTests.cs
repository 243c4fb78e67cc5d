/*
 * Pins down the byte form of packets, dictionaries and lists, and checks that it reads back and
 * fails properly on damaged input. Numbers are big-endian; a string is a two-byte length and its
 * UTF-8 bytes; a collection is a four-byte count and its items. An embedded dictionary has a
 * four-byte length of the whole form in front, which tells a reader where to go on. Expected bytes
 * are concatenated hex pieces, one per field.
 */
using Corvenet.Core.Tests.Support;

namespace Corvenet.Core.Tests.Serialization;

public sealed class PacketFormTests
{
    /// <summary>
    /// The values sit where a lossy form would show: extreme and negative numbers, a time with
    /// ticks below the millisecond, text with quotes and a non-ASCII letter, and an option with an
    /// empty value.
    /// </summary>
    private static SamplePacket Sample() => new()
    {
        Flag = true,
        Small = 200,
        Short = -300,
        Code = 0xD26A,
        Id = int.MinValue,
        Big = long.MaxValue,
        Ratio = -0.25f,
        When = new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc).AddTicks(1234),
        Name = "Zoë \"the\" runner",
        Blob = new byte[] { 0, 255, 7 },
        Options = new Dictionary<string, string> { ["-room.name"] = "Lava", ["empty"] = "" },
    };

    /// <summary>
    /// Compares field by field, so a field added to SamplePacket goes unchecked until it gets a
    /// line here. Kind has its own line because DateTime equality compares ticks and ignores it.
    /// </summary>
    private static void AssertSame(SamplePacket expected, SamplePacket actual)
    {
        Assert.Equal(expected.Flag, actual.Flag);
        Assert.Equal(expected.Small, actual.Small);
        Assert.Equal(expected.Short, actual.Short);
        Assert.Equal(expected.Code, actual.Code);
        Assert.Equal(expected.Id, actual.Id);
        Assert.Equal(expected.Big, actual.Big);
        Assert.Equal(expected.Ratio, actual.Ratio);
        Assert.Equal(expected.When, actual.When);
        Assert.Equal(expected.When.Kind, actual.When.Kind);
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Blob, actual.Blob);
        Assert.Equal(expected.Options, actual.Options);
    }

    [Fact]
    public void PacketRoundTripsFieldByFieldAndIgnoresTrailingBytes()
    {
        var p = Sample();
        var bytes = p.ToBytes();
        AssertSame(p, SerializablePacket.FromBytes<SamplePacket>(bytes));
        // Three extra bytes after the packet change nothing: reading stops after the last field
        // and doesn't demand the end of the input.
        AssertSame(p, SerializablePacket.FromBytes<SamplePacket>(bytes.Concat(new byte[] { 1, 2, 3 }).ToArray()));
    }

    [Fact]
    public void NestedBuildsDoNotShareABuffer()
    {
        // The inner packet is built while the outer build is under way. Reading Tail back shows
        // that the inner bytes neither replaced nor ran into the outer ones.
        var outer = new WrappingPacket { Inner = Sample(), Tail = "end" };
        var back = SerializablePacket.FromBytes<WrappingPacket>(outer.ToBytes());
        AssertSame(outer.Inner, back.Inner);
        Assert.Equal("end", back.Tail);
        // The thread's writer must be clean for the next build after the nesting.
        Assert.Equal("0001" + "78", Hex.Of(new NamePacket { Name = "x" }.ToBytes()));
    }

    [Fact]
    public void FailedBuildLeavesNoBytesForTheNext()
    {
        // The string is too long for the length field, so the build throws partway. The next build
        // must then give exactly its own three bytes, with no remains of the failed one in front.
        Assert.Throws<ArgumentException>(() => new NamePacket { Name = new string('a', 40_000) }.ToBytes());
        Assert.Equal("0001" + "79", Hex.Of(new NamePacket { Name = "y" }.ToBytes()));
    }

    [Fact]
    public void ShortInputFailsInTheReader()
    {
        var bytes = Sample().ToBytes();
        Assert.Throws<EndOfStreamException>(() => SerializablePacket.FromBytes<SamplePacket>(bytes[..20]));
    }

    [Fact]
    public void PacketWithoutJsonFormPrintsAnEmptyValue()
    {
        Assert.Equal("null", new NamePacket().ToString());
        Assert.True(new NamePacket().ToJson().IsNull);
    }

    /// <summary>
    /// Standing alone, a missing and an empty dictionary both give a zero count. Embedded, they
    /// differ: missing is length 0 with nothing after it, and empty is length 4 for the count. One
    /// entry k=v has length 4 + 3 + 3 = 10, or 0A. String lengths count bytes, not characters, so
    /// "é" has length 2.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> DictionaryForms => new()
    {
        { "missing dictionary", () => SerializationExtensions.ToBytes((IDictionary<string, string>?)null), "00000000" },
        { "empty dictionary", () => new Dictionary<string, string>().ToBytes(), "00000000" },
        { "one entry", () => new Dictionary<string, string> { ["a"] = "é" }.ToBytes(), "00000001" + "0001" + "61" + "0002" + "C3A9" },
        { "embedded missing", () => Embedded(null), "00000000" },
        { "embedded empty", () => Embedded(new Dictionary<string, string>()), "00000004" + "00000000" },
        { "embedded one entry", () => Embedded(new Dictionary<string, string> { ["k"] = "v" }), "0000000A" + "00000001" + "0001" + "6B" + "0001" + "76" },
        { "embedded through another dictionary type", () => Embedded(new SortedDictionary<string, string> { ["k"] = "v" }), "0000000A" + "00000001" + "0001" + "6B" + "0001" + "76" },
        { "empty string list", () => new List<string>().ToBytes(), "00000000" },
        { "string list", () => new List<string> { "a", "" }.ToBytes(), "00000002" + "0001" + "61" + "0000" },
        { "packet list", () => new List<NamePacket> { new() { Name = "a" }, new() { Name = "b" } }.ToBytes(), "00000002" + "0001" + "61" + "0001" + "62" },
        { "text bytes have no length", () => "hé".ToBytes(), "68C3A9" },
    };

    /// <summary>
    /// The writer is disposed before the bytes are taken, so nothing it may hold back is missed;
    /// MemoryStream.ToArray still works once the stream is closed.
    /// </summary>
    private static byte[] Embedded(IDictionary<string, string>? dictionary)
    {
        var stream = new MemoryStream();
        using (var writer = new EndianBinaryWriter(EndianBitConverter.Big, stream))
            writer.WriteDictionary(dictionary);
        return stream.ToArray();
    }

    /// <summary>
    /// The comparison goes through Assert.True so that a failure names the case and prints the
    /// bytes actually built.
    /// </summary>
    [Theory]
    [MemberData(nameof(DictionaryForms))]
    public void CollectionFormsMatchTheirBytes(string what, Func<byte[]> build, string hex) =>
        Assert.True(hex == Hex.Of(build()), what + ": " + Hex.Of(build()));

    [Fact]
    public void CollectionFormsReadBack()
    {
        // The key "k" comes twice, with "1" and then "2". The later value replaces the earlier one
        // instead of raising a duplicate-key error.
        var repeated = Hex.Bytes("00000002" + "0001" + "6B" + "0001" + "31" + "0001" + "6B" + "0001" + "32");
        Assert.Equal(new Dictionary<string, string> { ["k"] = "2" }, new Dictionary<string, string>().FromBytes(repeated));

        // FromBytes on a list adds to what is already there, so a zero count leaves "x" alone and
        // the next line finds the new items after it.
        Assert.Equal(new[] { "x" }, new List<string> { "x" }.FromBytes(Hex.Bytes("00000000")));
        Assert.Equal(new[] { "x", "a", "" }, new List<string> { "x" }.FromBytes(new List<string> { "a", "" }.ToBytes()));

        var list = new List<NamePacket> { new() { Name = "a" }, new() { Name = "é" } }.ToBytes();
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(list));
        Assert.Equal(new[] { "a", "é" }, reader.ReadPackets<NamePacket>().Select(p => p.Name));
    }

    /// <summary>
    /// The first count is 2,147,483,647 with no data behind it. The tests demand
    /// EndOfStreamException itself, so a reader must not reserve room for that many items first,
    /// which would fail with a memory error instead.
    /// </summary>
    [Theory]
    [InlineData("7FFFFFFF")] // a count no input of this size can hold
    [InlineData("00000002" + "0001" + "61")] // one item short
    public void ListCountsBeyondTheInputFailCleanly(string hex)
    {
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(Hex.Bytes(hex)));
        // The result isn't enumerated, yet the error is expected, so ReadPackets has to read its
        // items at the call and not lazily.
        Assert.Throws<EndOfStreamException>(() => reader.ReadPackets<NamePacket>());
        Assert.Throws<EndOfStreamException>(() => new List<string>().FromBytes(Hex.Bytes(hex)));
        Assert.Throws<EndOfStreamException>(() => new Dictionary<string, string>().FromBytes(Hex.Bytes(hex)));
    }

    /// <summary>
    /// FFFFFFFF is -1 as a signed length. It is read as an empty dictionary, just as zero is, and
    /// not as an error.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFF", 0)]
    [InlineData("00000000", 0)]
    public void EmbeddedDictionaryOfLengthZeroOrBelowIsEmpty(string hex, int count)
    {
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(Hex.Bytes(hex)));
        Assert.Equal(count, reader.ReadDictionary().Count);
    }

    [Fact]
    public void EmbeddedDictionaryIsReadWithinItsLengthAndTheReaderGoesOnAfterIt()
    {
        // L = 14 holds one entry (10 bytes) and 4 bytes of slack; the int after the form must still be read.
        var bytes = Hex.Bytes("0000000E" + "00000001" + "0001" + "6B" + "0001" + "76" + "DEADBEEF" + "0000002A");
        using (var reader = new EndianBinaryReader(EndianBitConverter.Big, new ByteBufferStream(bytes)))
        {
            Assert.Equal(new Dictionary<string, string> { ["k"] = "v" }, reader.ReadDictionary());
            // The value 42 lies at offset 18, after the length field and its 14 bytes. Without
            // skipping the slack, the reader would return DEADBEEF here.
            Assert.Equal(42, reader.ReadInt32());
        }

        // The same bytes are read through a MemoryStream as well, since the result must not depend
        // on the kind of stream beneath the reader.
        using (var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(bytes)))
        {
            Assert.Equal(new Dictionary<string, string> { ["k"] = "v" }, reader.ReadDictionary());
            Assert.Equal(42, reader.ReadInt32());
        }

        // L = 8 cuts the value off: the entry must not be completed from the bytes after the form.
        var cut = Hex.Bytes("00000008" + "00000001" + "0001" + "6B" + "0001" + "76");
        // Eight bytes cover the count (4), the key (3) and half of the value's two-byte length.
        // The rest is present in the stream, so the error has to come from the stated length.
        Assert.Throws<EndOfStreamException>(() => new EndianBinaryReader(EndianBitConverter.Big, new ByteBufferStream(cut)).ReadDictionary());
        Assert.Throws<EndOfStreamException>(() => new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(cut)).ReadDictionary());
    }

    [Fact]
    public void EmbeddedDictionaryLongerThanTheInputFailsInItsOwnReads()
    {
        // The stated length is over two billion, but seven bytes follow it. The count and the key
        // can be read and the value can't, so the failure must be an ordinary end of stream and
        // not one from allocating by the stated length.
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(Hex.Bytes("7FFFFFF0" + "00000001" + "0001" + "6B")));
        var e = Record.Exception(() => reader.ReadDictionary());
        Assert.IsType<EndOfStreamException>(e);
    }

    /// <summary>
    /// The item separator stands between pairs and not after the last, and a pair with an empty
    /// value keeps its key and separator. A missing dictionary gives the same empty string as an
    /// empty one.
    /// </summary>
    [Theory]
    [InlineData(";", ":", "a:1;b:")]
    [InlineData(" ", " ", "a 1 b ")]
    public void ReadableStringJoinsPairsInOrder(string items, string kvp, string expected)
    {
        var d = new Dictionary<string, string> { ["a"] = "1", ["b"] = "" };
        Assert.Equal(expected, d.ToReadableString(items, kvp));
        Assert.Equal("", ((IDictionary<string, string>?)null).ToReadableString());
        Assert.Equal("", new Dictionary<string, string>().ToReadableString());
    }

    [Fact]
    public void OverlongDictionaryStringFailsBeforeAnythingIsWritten()
    {
        var stream = new MemoryStream();
        using var writer = new EndianBinaryWriter(EndianBitConverter.Big, stream);
        // The valid entry comes first, so a writer that checked strings while writing would
        // already have put bytes out. A length of 32768 is one more than a signed 16-bit number
        // can hold. Both the embedded and the plain form must refuse it with the stream still
        // empty.
        var d = new Dictionary<string, string> { ["ok"] = "1", ["long"] = new string('x', 32768) };
        Assert.Throws<ArgumentException>(() => writer.WriteDictionary(d));
        Assert.Throws<ArgumentException>(() => d.ToWriter(writer));
        Assert.Equal(0, stream.Length);
    }
}
