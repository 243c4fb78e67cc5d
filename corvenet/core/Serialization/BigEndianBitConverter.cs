/*
 * Converts between a long and a run of bytes by shifting, so the host's byte order doesn't matter.
 */
namespace Corvenet.Core;

/// <summary>Most significant byte first: the byte order of the toolkit's wire.</summary>
public sealed class BigEndianBitConverter : EndianBitConverter
{
    /// <inheritdoc />
    public override bool IsLittleEndian => false;

    /// <inheritdoc />
    protected internal override long FromBytes(byte[] value, int startIndex, int bytesToConvert)
    {
        // Unsigned, so fewer than eight bytes are zero-extended: FF FE gives 65534, not -2.
        ulong acc = 0;
        for (var i = 0; i < bytesToConvert; i++)
            acc = (acc << 8) | value[startIndex + i];
        return unchecked((long)acc);
    }

    /// <inheritdoc />
    protected internal override void CopyBytesImpl(long value, int bytes, byte[] buffer, int index)
    {
        var endOffset = index + bytes - 1;
        // Fills backwards from the low byte: 0x0102 in two bytes stores 02 last, 01 before it.
        for (var i = 0; i < bytes; i++)
        {
            buffer[endOffset - i] = unchecked((byte)value);
            value >>= 8;
        }
    }
}
