namespace Corvenet.Core;

/// <summary>
/// Converts between numbers and byte arrays in one byte order. Every wire and storage form of the toolkit uses
/// <see cref="Big"/> (most significant byte first). The instances hold no state and may be shared by threads.
/// </summary>
public abstract class EndianBitConverter
{
    private static readonly LittleEndianBitConverter little = new();
    private static readonly BigEndianBitConverter big = new();

    /// <summary>The big-endian converter: the byte order of every wire form.</summary>
    public static BigEndianBitConverter Big => big;

    /// <summary>The little-endian converter.</summary>
    public static LittleEndianBitConverter Little => little;

    /// <summary>Whether this converter stores the least significant byte first.</summary>
    public abstract bool IsLittleEndian { get; }

    /// <summary>Assembles a value from <paramref name="bytesToConvert"/> bytes starting at <paramref name="startIndex"/>.</summary>
    protected internal abstract long FromBytes(byte[] value, int startIndex, int bytesToConvert);

    /// <summary>Stores the low <paramref name="bytes"/> bytes of <paramref name="value"/> at <paramref name="index"/>.</summary>
    protected internal abstract void CopyBytesImpl(long value, int bytes, byte[] buffer, int index);

    /// <summary>True when the byte at <paramref name="startIndex"/> is non-zero.</summary>
    public bool ToBoolean(byte[] value, int startIndex)
    {
        CheckByteArgument(value, startIndex, 1);
        return value[startIndex] != 0;
    }

    /// <summary>A signed 16-bit value from 2 bytes.</summary>
    public short ToInt16(byte[] value, int startIndex) => unchecked((short)CheckedFromBytes(value, startIndex, 2));

    /// <summary>An unsigned 16-bit value from 2 bytes.</summary>
    public ushort ToUInt16(byte[] value, int startIndex) => unchecked((ushort)CheckedFromBytes(value, startIndex, 2));

    /// <summary>A signed 32-bit value from 4 bytes.</summary>
    public int ToInt32(byte[] value, int startIndex) => unchecked((int)CheckedFromBytes(value, startIndex, 4));

    /// <summary>A signed 64-bit value from 8 bytes.</summary>
    public long ToInt64(byte[] value, int startIndex) => CheckedFromBytes(value, startIndex, 8);

    /// <summary>A float from the IEEE 754 bit pattern in 4 bytes.</summary>
    public float ToSingle(byte[] value, int startIndex) => Int32BitsToSingle(ToInt32(value, startIndex));

    /// <summary>A new one-byte array: 1 for true, 0 for false.</summary>
    public byte[] GetBytes(bool value) => new[] { value ? (byte)1 : (byte)0 };

    /// <summary>Stores a bool as one byte.</summary>
    public void CopyBytes(bool value, byte[] buffer, int index) => CheckedCopy(value ? 1 : 0, 1, buffer, index);

    /// <summary>Stores 2 bytes.</summary>
    public void CopyBytes(short value, byte[] buffer, int index) => CheckedCopy(value, 2, buffer, index);

    /// <summary>Stores 2 bytes.</summary>
    public void CopyBytes(ushort value, byte[] buffer, int index) => CheckedCopy(value, 2, buffer, index);

    /// <summary>Stores 4 bytes.</summary>
    public void CopyBytes(int value, byte[] buffer, int index) => CheckedCopy(value, 4, buffer, index);

    /// <summary>Stores 8 bytes.</summary>
    public void CopyBytes(long value, byte[] buffer, int index) => CheckedCopy(value, 8, buffer, index);

    /// <summary>Stores the float's 4-byte bit pattern.</summary>
    public void CopyBytes(float value, byte[] buffer, int index) => CheckedCopy(SingleToInt32Bits(value), 4, buffer, index);

    /// <summary>The float's 32 bits as an integer.</summary>
    public int SingleToInt32Bits(float value) => BitConverter.SingleToInt32Bits(value);

    /// <summary>The integer's 32 bits as a float.</summary>
    public float Int32BitsToSingle(int value) => BitConverter.Int32BitsToSingle(value);

    private long CheckedFromBytes(byte[] value, int startIndex, int bytesToConvert)
    {
        CheckByteArgument(value, startIndex, bytesToConvert);
        return FromBytes(value, startIndex, bytesToConvert);
    }

    private void CheckedCopy(long value, int bytes, byte[] buffer, int index)
    {
        if (buffer == null)
            throw new ArgumentNullException(nameof(buffer), "Byte array must not be null");
        if (index < 0 || buffer.Length < index + bytes)
            throw new ArgumentOutOfRangeException(nameof(buffer), "Buffer not big enough for value");
        CopyBytesImpl(value, bytes, buffer, index);
    }

    private static void CheckByteArgument(byte[] value, int startIndex, int bytesRequired)
    {
        if (value == null)
            throw new ArgumentNullException(nameof(value));
        if (startIndex < 0 || startIndex > value.Length - bytesRequired)
            throw new ArgumentOutOfRangeException(nameof(startIndex));
    }
}
