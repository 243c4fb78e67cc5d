/*
 * Pins down the bytes that EndianBinaryWriter puts on a stream and what EndianBinaryReader makes
 * of them, including truncated, oversized and malformed input. Written runs a write action and
 * returns the bytes, while ReaderOf opens a reader over hex text, so most checks compare a value
 * with a literal byte vector. Writer and reader are thus tested against the fixed format and not
 * only against each other, which would hide an error made equally on both sides. Big-endian order
 * is used except in the one test for the little-endian converter.
 */
using System.Text;
using Corvenet.Core.Tests.Support;

namespace Corvenet.Core.Tests.Serialization;

public sealed class WriterReaderTests
{
    /// <summary>
    /// Runs the action on a fresh big-endian writer and returns all it wrote. An exception from the
    /// action passes through to the caller, which the argument tests rely on.
    /// </summary>
    private static byte[] Written(Action<EndianBinaryWriter> write)
    {
        var stream = new MemoryStream();
        using (var writer = new EndianBinaryWriter(EndianBitConverter.Big, stream))
            write(writer);
        // MemoryStream.ToArray still works on a closed stream, and the writer has closed it by
        // now.
        return stream.ToArray();
    }

    private static EndianBinaryReader ReaderOf(string hex) =>
        new(EndianBitConverter.Big, new MemoryStream(Hex.Bytes(hex)));

    /// <summary>
    /// Its ticks are 08C2419CEB14C000 in hex. The UTC kind sets bit 62, which turns the leading 08
    /// into 48 in the vector, while the same ticks without a kind keep 08.
    /// </summary>
    private static readonly DateTime Utc2001 = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Each value, the bytes the writer must produce, and the read that must give the value back.</summary>
    public static TheoryData<string, Action<EndianBinaryWriter>, string, Func<EndianBinaryReader, object>, object> Vectors => new()
    {
        { "true", w => w.Write(true), "01", r => r.ReadBoolean(), true },
        { "false", w => w.Write(false), "00", r => r.ReadBoolean(), false },
        { "byte", w => w.Write((byte)0xAB), "AB", r => r.ReadByte(), (byte)0xAB },
        { "short min", w => w.Write(short.MinValue), "80 00", r => r.ReadInt16(), short.MinValue },
        { "short", w => w.Write((short)0x0102), "01 02", r => r.ReadInt16(), (short)0x0102 },
        { "ushort high bit", w => w.Write((ushort)0xFFFE), "FF FE", r => r.ReadUInt16(), (ushort)0xFFFE },
        { "int -2", w => w.Write(-2), "FF FF FF FE", r => r.ReadInt32(), -2 },
        { "int order", w => w.Write(0x01020304), "01 02 03 04", r => r.ReadInt32(), 0x01020304 },
        { "long order", w => w.Write(0x0102030405060708L), "01 02 03 04 05 06 07 08", r => r.ReadInt64(), 0x0102030405060708L },
        { "long -1", w => w.Write(-1L), "FF FF FF FF FF FF FF FF", r => r.ReadInt64(), -1L },
        { "float bit pattern", w => w.Write(1.5f), "3F C0 00 00", r => r.ReadSingle(), 1.5f },
        { "float NaN payload", w => w.Write(BitConverter.Int32BitsToSingle(0x7FC00001)), "7F C0 00 01", r => BitConverter.SingleToInt32Bits(r.ReadSingle()), 0x7FC00001 },
        { "UTC date has kind bit 62", w => w.Write(Utc2001), "48 C2 41 9C EB 14 C0 00", r => r.ReadDateTime(), Utc2001 },
        { "unspecified date has no kind bits", w => w.Write(new DateTime(Utc2001.Ticks)), "08 C2 41 9C EB 14 C0 00", r => r.ReadDateTime().Ticks, Utc2001.Ticks },
        { "empty string", w => w.Write(""), "00 00", r => r.ReadString(), "" },
        { "ascii string", w => w.Write("Ping"), "00 04 50 69 6E 67", r => r.ReadString(), "Ping" },
        { "count is bytes not chars", w => w.Write("é"), "00 02 C3 A9", r => r.ReadString(), "é" },
        { "surrogate pair", w => w.Write("😀"), "00 04 F0 9F 98 80", r => r.ReadString(), "😀" },
        { "lone surrogate becomes U+FFFD", w => w.Write("a\uD800"), "00 04 61 EF BF BD", r => r.ReadString(), "a\uFFFD" },
        { "raw bytes have no length", w => w.Write(new byte[] { 9, 8 }), "09 08", r => r.ReadBytes(2), new byte[] { 9, 8 } },
    };

    /// <summary>
    /// Takes one vector through four paths: write to a plain stream, write behind an earlier byte,
    /// read from a plain stream, and read from a window inside a larger array. The NaN row compares
    /// bit patterns because float equality would not show whether the payload survived.
    /// </summary>
    [Theory]
    [MemberData(nameof(Vectors))]
    public void WritesTheVectorAndReadsItBack(string what, Action<EndianBinaryWriter> write, string hex, Func<EndianBinaryReader, object> read, object expected)
    {
        // Over an ordinary stream and over the in-place buffer that packets use.
        Assert.True(Hex.Of(Written(write)) == Hex.Of(Hex.Bytes(hex)), what);
        // The marker and an 8-byte vector make 9 bytes, so this also covers output longer than the
        // 4 given here.
        var buffer = new ByteBufferStream(4);
        using (var writer = new EndianBinaryWriter(EndianBitConverter.Big, buffer))
        {
            // This marker moves the vector to offset 1, so code that assumes a value starts at
            // position 0 fails.
            writer.Write((byte)0xEE);
            write(writer);
        }

        Assert.True(Hex.Of(buffer.ToArray()) == "EE" + Hex.Of(Hex.Bytes(hex)), what + " in place");

        using var reader = ReaderOf(hex);
        Assert.Equal(expected, read(reader));
        // Zero left over proves that the read consumed exactly the bytes of the vector, no fewer.
        Assert.Equal(0, reader.Remaining);
        // The window starts after EE and ends before FF. For the "byte" row the array is EE AB FF
        // with offset 1 and length 1, so Remaining must count to the end of the window and not of
        // the array.
        using var inPlace = new EndianBinaryReader(EndianBitConverter.Big, new ByteBufferStream(Hex.Bytes("EE" + hex + "FF"), 1, Hex.Bytes(hex).Length));
        Assert.Equal(expected, read(inPlace));
        Assert.Equal(0, inPlace.Remaining);
    }

    /// <summary>
    /// The writer emits only 00 or 01, but reading must compare with zero and not with one: 02 and
    /// FF are both true. Reader and converter are checked together so that they keep the same rule.
    /// </summary>
    [Theory]
    [InlineData("02", true)]
    [InlineData("FF", true)]
    [InlineData("00", false)]
    public void AnyNonZeroByteReadsAsTrue(string hex, bool expected)
    {
        using var reader = ReaderOf(hex);
        Assert.Equal(expected, reader.ReadBoolean());
        Assert.Equal(expected, EndianBitConverter.Big.ToBoolean(Hex.Bytes(hex), 0));
    }

    /// <summary>
    /// A local time is stored as UTC ticks plus a kind mark, then turned back into local time on
    /// reading.
    /// </summary>
    [Fact]
    public void LocalTimeTravelsAsItsUtcInstantAndReadsBackLocal()
    {
        var local = new DateTime(2024, 7, 1, 12, 30, 0, DateTimeKind.Local);
        var bytes = Written(w => w.Write(local));
        // The top two bits of the first byte hold the kind: 10 is local, 01 is UTC (48 in the
        // vectors) and 00 is unspecified (08).
        Assert.Equal(0x80, bytes[0] & 0xC0);
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new MemoryStream(bytes));
        var back = reader.ReadDateTime();
        Assert.Equal(DateTimeKind.Local, back.Kind);
        // Comparing the instants in UTC keeps the check independent of the time zone of the
        // machine.
        Assert.Equal(local.ToUniversalTime(), back.ToUniversalTime());
    }

    /// <summary>
    /// The message counts the bytes still missing. "00 05" announces five bytes and three follow,
    /// so 2 are left; "00 02 C3" lacks 1; a lone "00" lacks the second byte of the count itself.
    /// </summary>
    [Theory]
    [InlineData("00 05 61 62 63", "End of stream reached with 2 bytes left to read.")]
    [InlineData("00 02 C3", "End of stream reached with 1 byte left to read.")]
    [InlineData("00", "End of stream reached with 1 byte left to read.")]
    public void ShortStringFailsWithTheMissingByteCount(string hex, string message)
    {
        using var reader = ReaderOf(hex);
        Assert.Equal(message, Assert.Throws<EndOfStreamException>(() => reader.ReadString()).Message);
        // The in-place buffer has to fail with the very same text as the ordinary stream.
        using var inPlace = new EndianBinaryReader(EndianBitConverter.Big, new ByteBufferStream(Hex.Bytes(hex)));
        Assert.Equal(message, Assert.Throws<EndOfStreamException>(() => inPlace.ReadString()).Message);
    }

    /// <summary>
    /// Missing bytes are the width minus what is there: 4 - 3 = 1, 8 - 2 = 6 and 2 - 0 = 2. One
    /// missing byte takes the singular "byte".
    /// </summary>
    [Theory]
    [InlineData(4, "01 02 03", "End of stream reached with 1 byte left to read.")]
    [InlineData(8, "01 02", "End of stream reached with 6 bytes left to read.")]
    [InlineData(2, "", "End of stream reached with 2 bytes left to read.")]
    public void ShortNumberFailsWithTheMissingByteCount(int width, string hex, string message)
    {
        using var reader = ReaderOf(hex);
        // The last arm serves width 8, the only other width in the rows.
        Action read = width switch
        {
            2 => () => reader.ReadUInt16(),
            4 => () => reader.ReadInt32(),
            _ => () => reader.ReadInt64(),
        };
        Assert.Equal(message, Assert.Throws<EndOfStreamException>(read).Message);
    }

    /// <summary>
    /// The count is a signed 16-bit number, so FF FF is -1. Assert.Throws wants the exact type, so
    /// an EndOfStreamException would not pass: a bad count is told apart from missing data.
    /// </summary>
    [Fact]
    public void NegativeStringCountIsRefused()
    {
        using var reader = ReaderOf("FF FF 41");
        Assert.Throws<InvalidDataException>(() => reader.ReadString());
    }

    /// <summary>
    /// Unlike the number and string reads, ReadBytes treats its count as an upper limit: asking for
    /// 10 gives the 4 present, and asking again at the end gives an empty array. Only a negative
    /// count is an error.
    /// </summary>
    [Fact]
    public void ReadBytesReturnsWhatIsThereAndNeverMore()
    {
        using var reader = ReaderOf("01 02 03 04");
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, reader.ReadBytes(10));
        Assert.Empty(reader.ReadBytes(int.MaxValue)); // a huge count allocates only what remains
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => reader.ReadBytes(-1)).ParamName);
    }

    /// <summary>
    /// Length throws on this stream, so the reader cannot work out a size beforehand and has to
    /// keep reading until Read returns 0. With 7 bytes at most per call, the 10,000 bytes take at
    /// least 1,429 reads.
    /// </summary>
    [Fact]
    public void ReadBytesFromAStreamThatCannotTellItsLength()
    {
        using var reader = new EndianBinaryReader(EndianBitConverter.Big, new TrickleStream(Enumerable.Range(0, 10_000).Select(i => (byte)i).ToArray()));
        var bytes = reader.ReadBytes(int.MaxValue);
        Assert.Equal(10_000, bytes.Length);
        // The data repeats 0 to 255, so the last byte is 15 (9,999 = 39 * 256 + 15), which shows
        // that the chunks were joined up to the end.
        Assert.Equal((byte)(9_999 & 0xFF), bytes[^1]);
    }

    /// <summary>
    /// C3 opens a two-byte sequence, but 28 is no continuation byte. C3 alone becomes U+FFFD and 28
    /// is kept as "(", so bad text does not make the read fail.
    /// </summary>
    [Fact]
    public void MalformedUtf8ReadsAsReplacementCharacter()
    {
        using var reader = ReaderOf("00 02 C3 28");
        Assert.Equal("\uFFFD(", reader.ReadString());
    }

    /// <summary>
    /// The top two bits are 00, so the rest is taken as ticks: about 4.6e18, beyond the roughly
    /// 3.2e18 of DateTime.MaxValue. ThrowsAny also accepts types derived from ArgumentException.
    /// </summary>
    [Fact]
    public void DateOutsideTheRepresentableRangeIsAnError()
    {
        using var reader = ReaderOf("3F FF FF FF FF FF FF FF");
        Assert.ThrowsAny<ArgumentException>(() => reader.ReadDateTime());
    }

    /// <summary>
    /// The largest count a signed 16-bit prefix holds is 32,767 (7FFF). "é" takes two bytes in
    /// UTF-8, so 16,383 of them make 32,766 (7FFE), and one more would pass the limit.
    /// </summary>
    [Theory]
    [InlineData(32767, 'a', "7FFF")]
    [InlineData(16383, 'é', "7FFE")]
    public void LongestStringIsWrittenWithItsCount(int chars, char c, string countHex)
    {
        var bytes = Written(w => w.Write(new string(c, chars)));
        Assert.Equal(countHex, Hex.Of(bytes.AsSpan(0, 2)));
        Assert.Equal(2 + Convert.ToInt32(countHex, 16), bytes.Length);
    }

    /// <summary>
    /// The limit applies to encoded bytes, not chars: 32,768 * 1, 16,384 * 2 and 11,000 * 3 =
    /// 33,000 all exceed 32,767, though the last two strings are short in chars.
    /// </summary>
    [Theory]
    [InlineData(32768, 'a')]
    [InlineData(16384, 'é')]
    [InlineData(11000, '€')]
    public void TooLongStringFailsAndWritesNothing(int chars, char c)
    {
        var stream = new MemoryStream();
        using var writer = new EndianBinaryWriter(EndianBitConverter.Big, stream);
        var e = Assert.Throws<ArgumentException>(() => writer.Write(new string(c, chars)));
        Assert.StartsWith("String is too long to be written like this", e.Message);
        // The size must be checked before the count goes out, or a failed write would leave a
        // stray prefix in the stream. Length is read while the writer is still open, since a
        // closed MemoryStream throws here.
        Assert.Equal(0, stream.Length);
    }

    [Fact]
    public void ArgumentErrorsNameTheArgument()
    {
        var big = EndianBitConverter.Big;
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => Written(w => w.Write((string)null!))).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => Written(w => w.Write((byte[])null!))).ParamName);
        Assert.Equal("stream", Assert.Throws<ArgumentNullException>(() => new EndianBinaryWriter(big, null!)).ParamName);
        Assert.Equal("bitConverter", Assert.Throws<ArgumentNullException>(() => new EndianBinaryReader(null!, new MemoryStream())).ParamName);
        Assert.Equal("encoding", Assert.Throws<ArgumentNullException>(() => new EndianBinaryWriter(big, new MemoryStream(), null!)).ParamName);
        // A MemoryStream built with false reports CanWrite as false, which the constructor must
        // refuse at once and not at the first write.
        var readOnly = Assert.Throws<ArgumentException>(() => new EndianBinaryWriter(big, new MemoryStream(new byte[4], false)));
        Assert.Equal("stream", readOnly.ParamName);
        Assert.StartsWith("Stream isn't writable", readOnly.Message);
        // A disposed MemoryStream reports CanRead as false, which makes it an easy unreadable
        // stream.
        var unreadable = new MemoryStream();
        unreadable.Dispose();
        Assert.Equal("stream", Assert.Throws<ArgumentException>(() => new EndianBinaryReader(big, unreadable)).ParamName);
    }

    /// <summary>
    /// A number and a string are tried on the writer, an int and a byte on the reader, because each
    /// kind of call has to make the check. ObjectName must give the type that was disposed.
    /// </summary>
    [Fact]
    public void UseAfterDisposeIsRefusedAndSecondDisposeDoesNothing()
    {
        var writer = new EndianBinaryWriter(EndianBitConverter.Big, new MemoryStream());
        writer.Dispose();
        writer.Dispose();
        Assert.Equal("EndianBinaryWriter", Assert.Throws<ObjectDisposedException>(() => writer.Write(1)).ObjectName);
        Assert.Equal("EndianBinaryWriter", Assert.Throws<ObjectDisposedException>(() => writer.Write("x")).ObjectName);

        var reader = ReaderOf("01 02 03 04");
        reader.Dispose();
        reader.Dispose();
        Assert.Equal("EndianBinaryReader", Assert.Throws<ObjectDisposedException>(() => reader.ReadInt32()).ObjectName);
        Assert.Equal("EndianBinaryReader", Assert.Throws<ObjectDisposedException>(() => reader.ReadByte()).ObjectName);
    }

    /// <summary>
    /// Disposing the writer closes the stream passed in, so callers can't go on writing to it; the
    /// tests above only take the bytes with ToArray afterwards.
    /// </summary>
    [Fact]
    public void WriterOwnsItsStream()
    {
        var stream = new MemoryStream();
        new EndianBinaryWriter(EndianBitConverter.Big, stream).Dispose();
        Assert.False(stream.CanWrite);
    }

    /// <summary>
    /// Encoding.Unicode is little-endian UTF-16, so "A" is 41 00 even under the big-endian
    /// converter. The converter orders only the count, which is 2 because it counts bytes.
    /// </summary>
    [Fact]
    public void OtherEncodingIsUsedForStrings()
    {
        var stream = new MemoryStream();
        using (var writer = new EndianBinaryWriter(EndianBitConverter.Big, stream, Encoding.Unicode))
            writer.Write("A");
        Assert.Equal("0002" + "4100", Hex.Of(stream.ToArray()));
    }

    /// <summary>
    /// For 300 (hex 012C) the prefix is 2C 01, for 2 it is 02 00. "A" is one byte in UTF-8, so byte
    /// count and length agree.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(300)] // past the stack-encoded size
    public void LittleEndianWriterPutsTheCountLowByteFirst(int length)
    {
        var text = new string('A', length);
        var stream = new MemoryStream();
        using (var writer = new EndianBinaryWriter(EndianBitConverter.Little, stream))
        {
            writer.Write(text);
            // Written after the text to show that the writer ends at the right position: the int
            // must start at offset 2 + length.
            writer.Write(0x01020304);
        }

        var bytes = stream.ToArray();
        Assert.Equal((byte)length, bytes[0]);
        Assert.Equal((byte)(length >> 8), bytes[1]);
        Assert.Equal("04030201", Hex.Of(bytes.AsSpan(2 + length)));
        using var reader = new EndianBinaryReader(EndianBitConverter.Little, new MemoryStream(bytes));
        Assert.Equal(text, reader.ReadString());
        Assert.Equal(0x01020304, reader.ReadInt32());
    }

    /// <summary>A stream that cannot seek and hands out at most 7 bytes per read, like a network stream.</summary>
    private sealed class TrickleStream(byte[] data) : Stream
    {
        private int position;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count)
        {
            // The shortest of the request, 7 and what is left. Once the data is used up this is 0,
            // the end-of-stream signal that a reading loop waits for.
            var n = Math.Min(Math.Min(count, 7), data.Length - position);
            Array.Copy(data, position, buffer, offset, n);
            position += n;
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
