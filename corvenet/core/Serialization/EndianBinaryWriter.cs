using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Corvenet.Core;

/// <summary>
/// Writes numbers in the converter's byte order, strings as a signed 16-bit byte count and their bytes, and
/// dates in the 64-bit binary date form. The writer owns <see cref="BaseStream"/> and disposes it with itself.
/// Numbers go through a fixed scratch buffer, so writing them allocates nothing.
/// </summary>
public class EndianBinaryWriter : IDisposable
{
    /// <summary>The longest string form: its byte count is a signed 16-bit number.</summary>
    public const int MaxStringBytes = short.MaxValue;

    private const int StackEncodeLimit = 512;

    private bool disposed;
    // Scratch for numbers on the stream path; the in-place path never needs it, so it is made on first use.
    private byte[]? scratch;
    private readonly bool bigEndian;

    private byte[] Scratch => scratch ??= new byte[16];

    // Set when writing big-endian into the toolkit's own buffer stream: values are encoded straight into it.
    private readonly ByteBufferStream? fast;

    /// <summary>A writer of UTF-8 strings.</summary>
    public EndianBinaryWriter(EndianBitConverter bitConverter, Stream stream)
        : this(bitConverter, stream, Encoding.UTF8)
    {
    }

    /// <summary>A writer of strings in the given encoding.</summary>
    public EndianBinaryWriter(EndianBitConverter bitConverter, Stream stream, Encoding encoding)
    {
        if (bitConverter == null)
            throw new ArgumentNullException(nameof(bitConverter));
        if (stream == null)
            throw new ArgumentNullException(nameof(stream));
        if (encoding == null)
            throw new ArgumentNullException(nameof(encoding));
        if (!stream.CanWrite)
            throw new ArgumentException("Stream isn't writable", nameof(stream));
        BitConverter = bitConverter;
        BaseStream = stream;
        Encoding = encoding;
        bigEndian = bitConverter is BigEndianBitConverter;
        fast = bigEndian ? stream as ByteBufferStream : null;
    }

    /// <summary>The converter used for every number.</summary>
    public EndianBitConverter BitConverter { get; }

    /// <summary>The encoding of strings.</summary>
    public Encoding Encoding { get; }

    /// <summary>The stream written to.</summary>
    public Stream BaseStream { get; }

    /// <summary>Writes 1 for true, 0 for false.</summary>
    public void Write(bool value)
    {
        CheckDisposed();
        BaseStream.WriteByte(value ? (byte)1 : (byte)0);
    }

    /// <summary>Writes one byte.</summary>
    public void Write(byte value)
    {
        CheckDisposed();
        BaseStream.WriteByte(value);
    }

    /// <summary>Writes 2 bytes.</summary>
    public void Write(short value)
    {
        CheckDisposed();
        if (fast != null)
        {
            BinaryPrimitives.WriteInt16BigEndian(fast.GetWriteSpan(2), value);
            fast.Advance(2);
            return;
        }

        if (bigEndian)
            BinaryPrimitives.WriteInt16BigEndian(Scratch, value);
        else
            BitConverter.CopyBytes(value, Scratch, 0);
        BaseStream.Write(Scratch, 0, 2);
    }

    /// <summary>Writes 2 bytes.</summary>
    public void Write(ushort value)
    {
        CheckDisposed();
        if (fast != null)
        {
            BinaryPrimitives.WriteUInt16BigEndian(fast.GetWriteSpan(2), value);
            fast.Advance(2);
            return;
        }

        if (bigEndian)
            BinaryPrimitives.WriteUInt16BigEndian(Scratch, value);
        else
            BitConverter.CopyBytes(value, Scratch, 0);
        BaseStream.Write(Scratch, 0, 2);
    }

    /// <summary>Writes 4 bytes.</summary>
    public void Write(int value)
    {
        CheckDisposed();
        if (fast != null)
        {
            BinaryPrimitives.WriteInt32BigEndian(fast.GetWriteSpan(4), value);
            fast.Advance(4);
            return;
        }

        if (bigEndian)
            BinaryPrimitives.WriteInt32BigEndian(Scratch, value);
        else
            BitConverter.CopyBytes(value, Scratch, 0);
        BaseStream.Write(Scratch, 0, 4);
    }

    /// <summary>Writes 8 bytes.</summary>
    public void Write(long value)
    {
        CheckDisposed();
        if (fast != null)
        {
            BinaryPrimitives.WriteInt64BigEndian(fast.GetWriteSpan(8), value);
            fast.Advance(8);
            return;
        }

        if (bigEndian)
            BinaryPrimitives.WriteInt64BigEndian(Scratch, value);
        else
            BitConverter.CopyBytes(value, Scratch, 0);
        BaseStream.Write(Scratch, 0, 8);
    }

    /// <summary>Writes the float's IEEE 754 bit pattern (4 bytes).</summary>
    public void Write(float value) => Write(System.BitConverter.SingleToInt32Bits(value));

    /// <summary>
    /// Writes the 64-bit binary date form: ticks in bits 0-61, the kind in bits 62-63; a local time is stored
    /// as its UTC instant with bit 63 set.
    /// </summary>
    public void Write(DateTime value) => Write(value.ToBinary());

    /// <summary>Writes the bytes as they are, with no length.</summary>
    public void Write(byte[] value)
    {
        if (value == null)
            throw new ArgumentNullException(nameof(value));
        CheckDisposed();
        BaseStream.Write(value, 0, value.Length);
    }

    /// <summary>Writes the bytes as they are, with no length.</summary>
    public void Write(ReadOnlySpan<byte> value)
    {
        CheckDisposed();
        BaseStream.Write(value);
    }

    /// <summary>
    /// Writes a signed 16-bit byte count and the encoded bytes. A string of 32768 encoded bytes or more is refused
    /// before anything is written.
    /// </summary>
    public void Write(string value)
    {
        if (value == null)
            throw new ArgumentNullException(nameof(value));
        CheckDisposed();

        if (value.Length == 0)
        {
            Write((short)0);
            return;
        }

        var maxBytes = Encoding.GetMaxByteCount(value.Length);
        if (fast != null && maxBytes <= MaxStringBytes)
        {
            // Encode in place after room for the count; nothing is committed if the text is too long.
            var span = fast.GetWriteSpan(maxBytes + 2);
            var n = Encoding.GetBytes(value, span[2..]);
            if (n > MaxStringBytes)
                throw new ArgumentException("String is too long to be written like this", nameof(value));
            BinaryPrimitives.WriteInt16BigEndian(span, (short)n);
            fast.Advance(n + 2);
            return;
        }

        if (maxBytes <= StackEncodeLimit)
        {
            // Count and bytes go to the stream in one write: the count is filled in after encoding.
            Span<byte> encoded = stackalloc byte[StackEncodeLimit + 2];
            var n = Encoding.GetBytes(value, encoded[2..]);
            WriteCount(encoded, n);
            BaseStream.Write(encoded[..(n + 2)]);
            return;
        }

        var count = Encoding.GetByteCount(value);
        if (count > MaxStringBytes)
            throw new ArgumentException("String is too long to be written like this", nameof(value));
        var rented = ArrayPool<byte>.Shared.Rent(count + 2);
        try
        {
            var n = Encoding.GetBytes(value, 0, value.Length, rented, 2);
            WriteCount(rented, n);
            BaseStream.Write(rented, 0, n + 2);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private void WriteCount(Span<byte> destination, int count)
    {
        if (bigEndian)
        {
            BinaryPrimitives.WriteInt16BigEndian(destination, (short)count);
        }
        else
        {
            BitConverter.CopyBytes((short)count, Scratch, 0);
            destination[0] = Scratch[0];
            destination[1] = Scratch[1];
        }
    }

    /// <summary>Flushes the stream.</summary>
    public void Flush()
    {
        CheckDisposed();
        BaseStream.Flush();
    }

    /// <summary>The first call flushes and disposes the stream; later calls do nothing.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        Flush();
        disposed = true;
        BaseStream.Dispose();
        GC.SuppressFinalize(this);
    }

    private void CheckDisposed()
    {
        if (disposed)
            throw new ObjectDisposedException(nameof(EndianBinaryWriter));
    }
}
