using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Scalo.Engine.Net;

/// <summary>
/// Reads values from a slice of bytes received from the wire. Every read checks the bytes that remain first:
/// a short buffer, a length or count beyond what remains, a string over <see cref="MaxStringBytes"/> or a
/// non-finite float throws <see cref="NetworkReadException"/> before anything is allocated, and the dispatcher
/// drops the message. One reader is reused for every message of a host.
/// </summary>
/// <remarks>
/// Every packet goes through here, so the fixed-size reads skip the span machinery: one check of the bytes left
/// against the limit, then an unaligned load. That is safe because 0 &lt;= position &lt;= limit &lt;= the buffer's
/// length always holds (<see cref="SetBuffer"/>, <see cref="Limit"/> and <see cref="Seek"/> keep it).
/// </remarks>
public sealed class NetworkReader
{
    private byte[] buffer = Array.Empty<byte>();
    private int position;
    private int limit;

    /// <summary>Makes an empty reader; <see cref="SetBuffer"/> points it at bytes.</summary>
    public NetworkReader() { }

    /// <summary>Makes a reader over <paramref name="bytes"/>.</summary>
    public NetworkReader(byte[] bytes) => SetBuffer(bytes, 0, bytes.Length);

    /// <summary>Largest UTF-8 size of a string this reader accepts.</summary>
    public int MaxStringBytes { get; set; } = NetworkWriter.DefaultMaxStringBytes;

    /// <summary>Offset of the next byte.</summary>
    public int Position => position;

    /// <summary>Bytes left before the current limit.</summary>
    public int Remaining => limit - position;

    /// <summary>The end of the readable slice (an entry's end while an entry is read).</summary>
    internal int Limit
    {
        get => limit;
        set
        {
            if (value < position || value > buffer.Length)
                throw new ArgumentOutOfRangeException(nameof(value));
            limit = value;
        }
    }

    internal byte[] Buffer => buffer;

    /// <summary>
    /// Points the reader at [<paramref name="from"/>, <paramref name="to"/>) of <paramref name="bytes"/> without
    /// checks: for the batch and block parsers, whose bounds are already checked against a buffer they hold.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Window(byte[] bytes, int from, int to)
    {
        buffer = bytes;
        position = from;
        limit = to;
    }

    /// <summary>Moves the readable slice within the current buffer, without checks (as <see cref="Window"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Window(int from, int to)
    {
        position = from;
        limit = to;
    }

    /// <summary>Points the reader at <paramref name="count"/> bytes of <paramref name="bytes"/> from <paramref name="offset"/>.</summary>
    public void SetBuffer(byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if ((uint)offset > (uint)bytes.Length || (uint)count > (uint)(bytes.Length - offset))
            throw new ArgumentOutOfRangeException(nameof(count));
        buffer = bytes;
        position = offset;
        limit = offset + count;
    }

    /// <summary>Moves past <paramref name="count"/> bytes.</summary>
    public void Skip(int count) => Take(count);

    internal void Seek(int to)
    {
        if (to < 0 || to > limit)
            throw new ArgumentOutOfRangeException(nameof(to));
        position = to;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > limit - position)
            throw Short(count);
        var s = new ReadOnlySpan<byte>(buffer, position, count);
        position += count;
        return s;
    }

    // The first of `count` bytes, checked against the limit and then skipped.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte Next(int count)
    {
        int p = position;
        if ((uint)count > (uint)(limit - p))
            throw Short(count);
        position = p + count;
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), p);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T Fixed<T>() where T : unmanaged
    {
        T v = Unsafe.ReadUnaligned<T>(ref Next(Unsafe.SizeOf<T>()));
        return v;
    }

    private NetworkReadException Short(int count) => new($"Needed {count} bytes, {limit - position} left.");

    // The layer's fixed headers are read in one step each when their var-int is one byte and the bytes are there
    // (one check, one store of the position); otherwise value by value, with the same checks and faults.

    /// <summary>A call's header: the net id (var-int), the component index and the call id.</summary>
    internal void ReadCallHeader(out uint netId, out byte component, out uint callId)
    {
        int p = position;
        if (limit - p >= 6)
        {
            ref byte at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), p);
            if (at < 0x80)
            {
                netId = at;
                component = Unsafe.Add(ref at, 1);
                uint id = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref at, 2));
                callId = BitConverter.IsLittleEndian ? id : BinaryPrimitives.ReverseEndianness(id);
                position = p + 6;
                return;
            }
        }
        netId = ReadVarUInt();
        component = ReadByte();
        callId = ReadUInt();
    }

    /// <summary>A component block's header: the index, the mask (var-int) and the block's length.</summary>
    internal void ReadBlockHeader(out byte index, out ulong mask, out int length)
    {
        int p = position;
        if (limit - p >= 4)
        {
            ref byte at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), p);
            byte m = Unsafe.Add(ref at, 1);
            if (m < 0x80)
            {
                index = at;
                mask = m;
                ushort n = Unsafe.ReadUnaligned<ushort>(ref Unsafe.Add(ref at, 2));
                length = BitConverter.IsLittleEndian ? n : BinaryPrimitives.ReverseEndianness(n);
                position = p + 4;
                return;
            }
        }
        index = ReadByte();
        mask = ReadVarULong();
        length = ReadUShort();
    }

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Next(1);

    /// <summary>Reads a bool (any non-zero byte is true).</summary>
    public bool ReadBool() => Next(1) != 0;

    /// <summary>Reads a signed 16-bit integer.</summary>
    public short ReadShort() => BitConverter.IsLittleEndian ? Fixed<short>() : BinaryPrimitives.ReverseEndianness(Fixed<short>());

    /// <summary>Reads an unsigned 16-bit integer.</summary>
    public ushort ReadUShort() => BitConverter.IsLittleEndian ? Fixed<ushort>() : BinaryPrimitives.ReverseEndianness(Fixed<ushort>());

    /// <summary>Reads a signed 32-bit integer.</summary>
    public int ReadInt() => BitConverter.IsLittleEndian ? Fixed<int>() : BinaryPrimitives.ReverseEndianness(Fixed<int>());

    /// <summary>Reads an unsigned 32-bit integer.</summary>
    public uint ReadUInt() => BitConverter.IsLittleEndian ? Fixed<uint>() : BinaryPrimitives.ReverseEndianness(Fixed<uint>());

    /// <summary>Reads a signed 64-bit integer.</summary>
    public long ReadLong() => BitConverter.IsLittleEndian ? Fixed<long>() : BinaryPrimitives.ReverseEndianness(Fixed<long>());

    /// <summary>Reads an unsigned 64-bit integer.</summary>
    public ulong ReadULong() => BitConverter.IsLittleEndian ? Fixed<ulong>() : BinaryPrimitives.ReverseEndianness(Fixed<ulong>());

    /// <summary>Reads a 32-bit float; NaN and infinities are refused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float ReadFloat()
    {
        float v = BitConverter.Int32BitsToSingle(ReadInt());
        if (!float.IsFinite(v))
            throw NonFinite("float");
        return v;
    }

    /// <summary>Reads a 64-bit float; NaN and infinities are refused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double ReadDouble()
    {
        double v = BitConverter.Int64BitsToDouble(ReadLong());
        if (!double.IsFinite(v))
            throw NonFinite("double");
        return v;
    }

    private static NetworkReadException NonFinite(string kind) => new($"A non-finite {kind} was received.");

    /// <summary>Reads the variable-length form of <see cref="NetworkWriter.WriteVarUInt"/>.</summary>
    public uint ReadVarUInt()
    {
        // Ids, lengths and counts are nearly always under 128: one byte.
        int p = position;
        if (p < limit && buffer[p] < 0x80)
        {
            position = p + 1;
            return buffer[p];
        }
        return ReadVarUIntSlow();
    }

    private uint ReadVarUIntSlow()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28 && b > 0x0F)
                throw new NetworkReadException("A variable-length number is too long.");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return result;
        }
        throw new NetworkReadException("A variable-length number is too long.");
    }

    /// <summary>Reads the variable-length form of <see cref="NetworkWriter.WriteVarULong"/>.</summary>
    public ulong ReadVarULong()
    {
        int p = position;
        if (p < limit && buffer[p] < 0x80)
        {
            position = p + 1;
            return buffer[p];
        }
        return ReadVarULongSlow();
    }

    private ulong ReadVarULongSlow()
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 63 && b > 1)
                throw new NetworkReadException("A variable-length number is too long.");
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return result;
        }
        throw new NetworkReadException("A variable-length number is too long.");
    }

    /// <summary>Reads a string written by <see cref="NetworkWriter.WriteString"/>; its size is checked before decoding.</summary>
    public string? ReadString()
    {
        uint sizePlusOne = ReadVarUInt();
        if (sizePlusOne == 0)
            return null;
        uint size = sizePlusOne - 1;
        if (size > (uint)MaxStringBytes)
            throw new NetworkReadException($"A string of {size} bytes is over the {MaxStringBytes}-byte limit.");
        var bytes = Take((int)size);
        try
        {
            return Utf8Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new NetworkReadException("A string is not valid UTF-8.");
        }
    }

    private static readonly UTF8Encoding Utf8Strict = new(false, true);

    /// <summary>Reads a byte count and that many bytes (a span over the reader's buffer).</summary>
    public ReadOnlySpan<byte> ReadBytesWithLength()
    {
        uint n = ReadVarUInt();
        if (n > (uint)Remaining)
            throw new NetworkReadException($"A block of {n} bytes is longer than the {Remaining} bytes left.");
        return Take((int)n);
    }

    /// <summary>Takes every byte left as a segment of the reader's buffer (valid while the buffer is).</summary>
    internal ArraySegment<byte> ReadRest()
    {
        var rest = new ArraySegment<byte>(buffer, position, limit - position);
        position = limit;
        return rest;
    }

    /// <summary>Reads raw bytes.</summary>
    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    /// <summary>Reads a count of items that each take at least <paramref name="minBytesPerItem"/> bytes, checked against the bytes left.</summary>
    public int ReadCount(int minBytesPerItem = 1)
    {
        uint n = ReadVarUInt();
        if ((ulong)n * (ulong)Math.Max(1, minBytesPerItem) > (ulong)Remaining)
            throw new NetworkReadException($"A count of {n} items cannot fit in the {Remaining} bytes left.");
        return (int)n;
    }

    /// <summary>Reads three finite floats.</summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads two finite floats.</summary>
    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());

    /// <summary>Reads four finite floats.</summary>
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
}
