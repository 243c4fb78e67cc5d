/*
 * Checks the big-endian and little-endian converters against hand-written bytes, reading and
 * writing, and then the errors they raise for missing arrays and bad positions. Expected bytes are
 * spelled in hex and compared as text through the Hex helper.
 */
using Corvenet.Core.Tests.Support;

namespace Corvenet.Core.Tests.Serialization;

public sealed class BitConverterTests
{
    [Theory]
    [InlineData(true, "01 02 03 04", 0x01020304)]
    [InlineData(false, "01 02 03 04", 0x04030201)]
    [InlineData(true, "FF FF FF FE", -2)]
    [InlineData(false, "FE FF FF FF", -2)]
    public void BothByteOrdersConvertBothWays(bool big, string hex, int value)
    {
        EndianBitConverter converter = big ? EndianBitConverter.Big : EndianBitConverter.Little;
        Assert.Equal(value, converter.ToInt32(Hex.Bytes(hex), 0));
        // The value is written at index 1 of six bytes, so one byte on either side must remain
        // zero. This shows that CopyBytes honours the index and writes exactly four bytes.
        var buffer = new byte[6];
        converter.CopyBytes(value, buffer, 1);
        Assert.Equal("00" + Hex.Of(Hex.Bytes(hex)) + "00", Hex.Of(buffer));
    }

    [Fact]
    public void NarrowingGivesTwosComplementAndFloatsKeepTheirBits()
    {
        var big = EndianBitConverter.Big;
        // Index 1 gives 80 00, which is -32768 as a signed short, and index 3 gives FF FF, which
        // is 65535 unsigned. The odd offsets also show that no alignment is required.
        var bytes = Hex.Bytes("00 80 00 FF FF");
        Assert.Equal(short.MinValue, big.ToInt16(bytes, 1));
        Assert.Equal((ushort)0xFFFF, big.ToUInt16(bytes, 3));
        Assert.Equal(-1L, big.ToInt64(Hex.Bytes("FF FF FF FF FF FF FF FF"), 0));
        Assert.Equal(1.5f, big.ToSingle(Hex.Bytes("3F C0 00 00"), 0));
        Assert.Equal(0x3FC00000, big.SingleToInt32Bits(1.5f));
        Assert.Equal(new byte[] { 1 }, big.GetBytes(true));
    }

    /// <summary>
    /// Four bytes fit a four-byte array at index 0 alone. The cases lie before the array, one
    /// position too far, and at its end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)] // 4 bytes from index 1 of a 4-byte array
    [InlineData(4)]
    public void ReadOutsideTheArrayNamesStartIndex(int startIndex) =>
        Assert.Equal("startIndex", Assert.Throws<ArgumentOutOfRangeException>(() => EndianBitConverter.Big.ToInt32(new byte[4], startIndex)).ParamName);

    [Fact]
    public void MissingArraysAndShortBuffersAreRefused()
    {
        var big = EndianBitConverter.Big;
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => big.ToInt16(null!, 0)).ParamName);
        var missing = Assert.Throws<ArgumentNullException>(() => big.CopyBytes(1, null!, 0));
        Assert.Equal("buffer", missing.ParamName);
        // The start of the message is compared because .NET appends the parameter name to it.
        Assert.StartsWith("Byte array must not be null", missing.Message);
        // A long takes eight bytes, so from index 1 it would need an array of nine.
        var small = Assert.Throws<ArgumentOutOfRangeException>(() => big.CopyBytes(1L, new byte[8], 1));
        Assert.StartsWith("Buffer not big enough for value", small.Message);
    }
}
