using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Scalo.Engine.Net;

/// <summary>
/// Writes values into a growable buffer that is kept between uses (call <see cref="Reset"/>), so steady traffic
/// allocates nothing. Numbers are little-endian; <see cref="WriteVarUInt"/> is a 7-bit variable-length form.
/// Non-finite floats and strings over <see cref="MaxStringBytes"/> are refused with
/// <see cref="ArgumentException"/>: they would be refused by every reader anyway.
/// </summary>
public sealed class NetworkWriter
{
    /// <summary>Default cap on a string's UTF-8 size (4 KiB), shared with <see cref="NetworkReader"/>.</summary>
    public const int DefaultMaxStringBytes = 4096;

    private byte[] buffer;
    private int position;

    /// <summary>Makes a writer with room for <paramref name="capacity"/> bytes before it grows.</summary>
    public NetworkWriter(int capacity = 1024) => buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Largest UTF-8 size of a string this writer accepts.</summary>
    public int MaxStringBytes { get; set; } = DefaultMaxStringBytes;

    /// <summary>Bytes written so far.</summary>
    public int Position
    {
        get => position;
        set
        {
            if ((uint)value > (uint)buffer.Length)
                throw new ArgumentOutOfRangeException(nameof(value));
            position = value;
        }
    }

    /// <summary>The bytes written so far.</summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, position);

    /// <summary>The bytes written so far, as a segment of the writer's buffer (valid until the next write).</summary>
    public ArraySegment<byte> Segment => new(buffer, 0, position);

    /// <summary>Starts over (keeps the buffer).</summary>
    public void Reset() => position = 0;

    private Span<byte> Reserve(int count)
    {
        if (position + count > buffer.Length)
            Grow(count);
        var s = buffer.AsSpan(position, count);
        position += count;
        return s;
    }

    private void Grow(int count) => Array.Resize(ref buffer, Math.Max(buffer.Length * 2, position + count));

    // Fixed-size values: one capacity check, then an unaligned store (every sent value passes here).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Put<T>(T value) where T : unmanaged
    {
        int p = position;
        if ((uint)(p + Unsafe.SizeOf<T>()) > (uint)buffer.Length)
            Grow(Unsafe.SizeOf<T>());
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), p), value);
        position = p + Unsafe.SizeOf<T>();
    }

    // The block writer's fixed-size path keeps the position in a register: it checks the room, writes through a
    // reference and stores the position once (see NetworkBehaviour.OnSerializeChanges).
    internal int RawPosition
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => position;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => position = value;
    }

    internal int Capacity
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => buffer.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref byte At(int offset) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), offset);

    /// <summary>Reserves <paramref name="count"/> bytes and returns their offset, for a value patched later.</summary>
    internal int ReserveAt(int count)
    {
        int at = position;
        if ((uint)(at + count) > (uint)buffer.Length)
            Grow(count);
        position = at + count;
        return at;
    }

    internal void PatchUShort(int at, ushort value)
    {
        if (at < 0 || at > position - 2)
            throw new ArgumentOutOfRangeException(nameof(at));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), at), BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));
    }

    /// <summary>Writes one byte.</summary>
    // The layer's fixed headers are written in one step each: one capacity check and one store of the position,
    // where value by value every write would wait for the position the previous one stored. Same bytes as the
    // value-by-value writes, which the rare long forms (var-ints of 128 and more) still use.

    /// <summary>A call's header: the net id (var-int), the component index and the call id.</summary>
    internal void WriteCallHeader(uint netId, byte component, uint callId)
    {
        int p = position;
        if (netId < 0x80 && (uint)(p + 6) <= (uint)buffer.Length)
        {
            ref byte at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), p);
            at = (byte)netId;
            Unsafe.Add(ref at, 1) = component;
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 2), BitConverter.IsLittleEndian ? callId : BinaryPrimitives.ReverseEndianness(callId));
            position = p + 6;
            return;
        }
        WriteVarUInt(netId);
        WriteByte(component);
        WriteUInt(callId);
    }

    /// <summary>A component block's header: the index, the mask (var-int) and two bytes for the length, whose offset it returns.</summary>
    internal int WriteBlockHeader(byte index, ulong mask)
    {
        int p = position;
        if (mask < 0x80 && (uint)(p + 4) <= (uint)buffer.Length)
        {
            ref byte at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), p);
            at = index;
            Unsafe.Add(ref at, 1) = (byte)mask;
            position = p + 4;
            return p + 2;
        }
        WriteByte(index);
        WriteVarULong(mask);
        return ReserveAt(2);
    }

    /// <summary>A batch entry: its length (var-int, the id's two bytes included), the message id, then the payload.</summary>
    internal void WriteEntry(ushort id, ReadOnlySpan<byte> payload)
    {
        int p = position, n = payload.Length;
        if (n + 2 < 0x80 && (uint)(p + 3 + n) <= (uint)buffer.Length)
        {
            ref byte at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), p);
            at = (byte)(n + 2);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 1), BitConverter.IsLittleEndian ? id : BinaryPrimitives.ReverseEndianness(id));
            Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref at, 3), ref MemoryMarshal.GetReference(payload), (uint)n);
            position = p + 3 + n;
            return;
        }
        WriteVarUInt((uint)(n + 2));
        WriteUShort(id);
        WriteBytes(payload);
    }

    public void WriteByte(byte value) => Put(value);

    /// <summary>Writes a bool as one byte (0 or 1).</summary>
    public void WriteBool(bool value) => Put(value ? (byte)1 : (byte)0);

    /// <summary>Writes a signed 16-bit integer.</summary>
    public void WriteShort(short value) => Put(BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    /// <summary>Writes an unsigned 16-bit integer.</summary>
    public void WriteUShort(ushort value) => Put(BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    /// <summary>Writes a signed 32-bit integer.</summary>
    public void WriteInt(int value) => Put(BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    /// <summary>Writes an unsigned 32-bit integer.</summary>
    public void WriteUInt(uint value) => Put(BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    /// <summary>Writes a signed 64-bit integer.</summary>
    public void WriteLong(long value) => Put(BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    /// <summary>Writes an unsigned 64-bit integer.</summary>
    public void WriteULong(ulong value) => Put(BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    /// <summary>Writes a finite 32-bit float.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteFloat(float value)
    {
        if (!float.IsFinite(value))
            ThrowNonFinite("float", value);
        WriteInt(BitConverter.SingleToInt32Bits(value));
    }

    /// <summary>Writes a finite 64-bit float.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteDouble(double value)
    {
        if (!double.IsFinite(value))
            ThrowNonFinite("double", value);
        WriteLong(BitConverter.DoubleToInt64Bits(value));
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowNonFinite(string kind, double value) => throw new ArgumentException($"A non-finite {kind} ({value}) cannot be sent.", "value");

    /// <summary>Writes an unsigned integer in 1 to 5 bytes, 7 bits each, low bits first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarUInt(uint value)
    {
        if (value < 0x80)
            Put((byte)value);
        else
            WriteVarUIntSlow(value);
    }

    private void WriteVarUIntSlow(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>Writes an unsigned 64-bit integer in 1 to 10 bytes, 7 bits each, low bits first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarULong(ulong value)
    {
        if (value < 0x80)
            Put((byte)value);
        else
            WriteVarULongSlow(value);
    }

    private void WriteVarULongSlow(ulong value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>Writes a string: its UTF-8 size + 1 as a variable-length number (0 for null), then the bytes.</summary>
    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteByte(0);
            return;
        }
        int size = Encoding.UTF8.GetByteCount(value);
        if (size > MaxStringBytes)
            throw new ArgumentException($"A string of {size} bytes is over the {MaxStringBytes}-byte limit.", nameof(value));
        WriteVarUInt((uint)size + 1);
        Encoding.UTF8.GetBytes(value, Reserve(size));
    }

    /// <summary>Writes raw bytes without a length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        int p = position, n = bytes.Length;
        if ((uint)(p + n) > (uint)buffer.Length)
            Grow(n);
        Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), p), ref MemoryMarshal.GetReference(bytes), (uint)n);
        position = p + n;
    }

    /// <summary>Writes a byte count as a variable-length number, then the bytes.</summary>
    public void WriteBytesWithLength(ReadOnlySpan<byte> bytes)
    {
        WriteVarUInt((uint)bytes.Length);
        WriteBytes(bytes);
    }

    /// <summary>Writes three finite floats.</summary>
    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    /// <summary>Writes a 2D vector as two finite floats.</summary>
    public void WriteVector2(Vector2 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
    }

    /// <summary>Writes four finite floats.</summary>
    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }
}
