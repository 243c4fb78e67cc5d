/*
 * Shifts a long's low bytes into or out of an array, after the base class's public methods have
 * checked null and bounds.
 */
namespace Corvenet.Core;

/// <summary>Least significant byte first. No wire form of the toolkit uses it.</summary>
public sealed class LittleEndianBitConverter : EndianBitConverter
{
    /// <inheritdoc />
    public override bool IsLittleEndian => true;

    /// <inheritdoc />
    protected internal override long FromBytes(byte[] value, int startIndex, int bytesToConvert)
    {
        ulong acc = 0;
        // Goes from the last byte down: 34 12 gives 0x12, then 0x1234.
        for (var i = bytesToConvert - 1; i >= 0; i--)
            acc = (acc << 8) | value[startIndex + i];
        // Short reads aren't sign-extended: FF FF gives 65535, which ToInt16's cast turns into -1.
        return unchecked((long)acc);
    }

    /// <inheritdoc />
    protected internal override void CopyBytesImpl(long value, int bytes, byte[] buffer, int index)
    {
        for (var i = 0; i < bytes; i++)
        {
            buffer[index + i] = unchecked((byte)value);
            value >>= 8;
        }
    }
}
