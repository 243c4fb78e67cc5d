using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Corvenet.Core;

/// <summary>
/// Reads what <see cref="EndianBinaryWriter"/> writes. Input comes from the network, so every length and count is
/// checked against the bytes that remain before anything is allocated for it (when the stream can tell its length).
/// The reader owns <see cref="BaseStream"/> and disposes it with itself.
/// </summary>
public class EndianBinaryReader : IDisposable
{
    private const int StackDecodeLimit = 256;
    private const int UnknownLengthChunk = 4096;

    private bool disposed;
    // Scratch for numbers on the stream path; the in-place path never needs it, so it is made on first use.
    private byte[]? scratch;
    private readonly bool bigEndian;

    private byte[] Scratch => scratch ??= new byte[16];

    // Set when reading big-endian from the toolkit's own buffer stream: values are decoded straight from it.
    private readonly ByteBufferStream? fast;

    /// <summary>A reader of UTF-8 strings.</summary>
    public EndianBinaryReader(EndianBitConverter bitConverter, Stream stream)
        : this(bitConverter, stream, Encoding.UTF8)
    {
    }

    /// <summary>A reader of strings in the given encoding.</summary>
    public EndianBinaryReader(EndianBitConverter bitConverter, Stream stream, Encoding encoding)
    {
        if (bitConverter == null)
            throw new ArgumentNullException(nameof(bitConverter));
        if (stream == null)
            throw new ArgumentNullException(nameof(stream));
        if (encoding == null)
            throw new ArgumentNullException(nameof(encoding));
        if (!stream.CanRead)
            throw new ArgumentException("Stream isn't readable", nameof(stream));
        BitConverter = bitConverter;
        BaseStream = stream;
        Encoding = encoding;
        bigEndian = bitConverter is BigEndianBitConverter;
        fast = bigEndian ? stream as ByteBufferStream : null;
    }

    /// <summary>The in-place buffer stream being read, when there is one.</summary>
    internal ByteBufferStream? Fast => fast;

    /// <summary>The converter used for every number.</summary>
    public EndianBitConverter BitConverter { get; }

    /// <summary>The encoding of strings.</summary>
    public Encoding Encoding { get; }

    /// <summary>The stream read from.</summary>
    public Stream BaseStream { get; }

    /// <summary>Bytes left in the stream, or -1 when the stream cannot tell.</summary>
    public long Remaining
    {
        get
        {
            if (fast != null)
                return fast.Remaining;
            var s = BaseStream;
            return s.CanSeek ? Math.Max(0, s.Length - s.Position) : -1;
        }
    }

    /// <summary>Reads one byte.</summary>
    public byte ReadByte()
    {
        if (fast != null)
            return Take(1)[0];
        CheckDisposed();
        var b = BaseStream.ReadByte();
        if (b < 0)
            throw EndOfStream(1);
        return (byte)b;
    }

    /// <summary>Reads one byte; any non-zero byte is true.</summary>
    public bool ReadBoolean() => ReadByte() != 0;

    /// <summary>Reads 2 bytes.</summary>
    public short ReadInt16()
    {
        if (fast != null)
            return BinaryPrimitives.ReadInt16BigEndian(Take(2));
        Fill(2);
        return bigEndian ? BinaryPrimitives.ReadInt16BigEndian(Scratch) : BitConverter.ToInt16(Scratch, 0);
    }

    /// <summary>Reads 2 bytes.</summary>
    public ushort ReadUInt16()
    {
        if (fast != null)
            return BinaryPrimitives.ReadUInt16BigEndian(Take(2));
        Fill(2);
        return bigEndian ? BinaryPrimitives.ReadUInt16BigEndian(Scratch) : BitConverter.ToUInt16(Scratch, 0);
    }

    /// <summary>Reads 4 bytes.</summary>
    public int ReadInt32()
    {
        if (fast != null)
            return BinaryPrimitives.ReadInt32BigEndian(Take(4));
        Fill(4);
        return bigEndian ? BinaryPrimitives.ReadInt32BigEndian(Scratch) : BitConverter.ToInt32(Scratch, 0);
    }

    /// <summary>Reads 8 bytes.</summary>
    public long ReadInt64()
    {
        if (fast != null)
            return BinaryPrimitives.ReadInt64BigEndian(Take(8));
        Fill(8);
        return bigEndian ? BinaryPrimitives.ReadInt64BigEndian(Scratch) : BitConverter.ToInt64(Scratch, 0);
    }

    /// <summary>Reads a float from its 4-byte bit pattern.</summary>
    public float ReadSingle() => System.BitConverter.Int32BitsToSingle(ReadInt32());

    /// <summary>
    /// Reads the 64-bit binary date form. A UTC date reads as UTC, a local one as local time in this time zone;
    /// a value outside the representable range fails with an argument error.
    /// </summary>
    public DateTime ReadDateTime() => DateTime.FromBinary(ReadInt64());

    /// <summary>
    /// Reads up to <paramref name="count"/> bytes; when the stream ends first, returns the shorter array of what
    /// was there. Never allocates more than the bytes that remain.
    /// </summary>
    public byte[] ReadBytes(int count)
    {
        if (count < 0)
            throw new ArgumentOutOfRangeException(nameof(count), count, "Count must not be negative");
        CheckDisposed();
        if (count == 0)
            return Array.Empty<byte>();

        var remaining = Remaining;
        if (remaining >= 0)
        {
            var n = (int)Math.Min(count, remaining);
            var result = new byte[n];
            var read = ReadAvailable(result, 0, n);
            return read == n ? result : result.AsSpan(0, read).ToArray();
        }

        // The stream cannot tell its length: grow with what actually arrives, never by the announced count.
        var chunk = new byte[Math.Min(count, UnknownLengthChunk)];
        var total = 0;
        while (total < count)
        {
            if (total == chunk.Length)
                Array.Resize(ref chunk, (int)Math.Min(count, (long)chunk.Length * 2));
            var got = BaseStream.Read(chunk, total, chunk.Length - total);
            if (got <= 0)
                break;
            total += got;
        }

        return total == chunk.Length ? chunk : chunk.AsSpan(0, total).ToArray();
    }

    /// <summary>
    /// Reads a signed 16-bit byte count and that many bytes, decoded with <see cref="Encoding"/>. A negative count
    /// fails with <see cref="InvalidDataException"/>; missing bytes fail with <see cref="EndOfStreamException"/>.
    /// </summary>
    public string ReadString()
    {
        var count = ReadInt16();
        if (count < 0)
            throw new InvalidDataException("Negative string length " + count + ".");
        if (count == 0)
            return string.Empty;

        if (fast != null)
            return Encoding.GetString(Take(count));

        var remaining = Remaining;
        if (remaining >= 0 && remaining < count)
            throw EndOfStream(count - (int)remaining);

        if (count <= StackDecodeLimit)
        {
            Span<byte> stackBytes = stackalloc byte[StackDecodeLimit];
            var bytes = stackBytes[..count];
            FillSpan(bytes);
            return Encoding.GetString(bytes);
        }

        var rented = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            FillSpan(rented.AsSpan(0, count));
            return Encoding.GetString(rented, 0, count);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Call before looping on a count read from the input. A negative count fails with
    /// <see cref="InvalidDataException"/>; when the stream knows its length and fewer than
    /// <paramref name="count"/> × <paramref name="minBytesPerItem"/> bytes remain, the items cannot all be there
    /// and it fails with <see cref="EndOfStreamException"/>, as the reads themselves would, but before any work.
    /// </summary>
    public void CheckCount(int count, int minBytesPerItem)
    {
        if (count < 0)
            throw new InvalidDataException("Negative count " + count + ".");
        var remaining = Remaining;
        var needed = (long)count * minBytesPerItem;
        if (remaining >= 0 && needed > remaining)
            throw new EndOfStreamException(
                "Count " + count + " needs at least " + needed + " bytes, but only " + remaining + " remain.");
    }

    /// <summary>The first call marks the reader disposed and disposes the stream.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        BaseStream.Dispose();
        GC.SuppressFinalize(this);
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        CheckDisposed();
        if (!fast!.TryRead(count, out var bytes))
            throw EndOfStream(count - fast.Remaining);
        return bytes;
    }

    private void Fill(int count)
    {
        CheckDisposed();
        FillSpan(Scratch.AsSpan(0, count));
    }

    private void FillSpan(Span<byte> target)
    {
        CheckDisposed();
        var got = 0;
        while (got < target.Length)
        {
            var n = BaseStream.Read(target[got..]);
            if (n <= 0)
                throw EndOfStream(target.Length - got);
            got += n;
        }
    }

    private int ReadAvailable(byte[] target, int offset, int count)
    {
        var got = 0;
        while (got < count)
        {
            var n = BaseStream.Read(target, offset + got, count - got);
            if (n <= 0)
                break;
            got += n;
        }

        return got;
    }

    private static EndOfStreamException EndOfStream(int missing) =>
        new("End of stream reached with " + missing + " byte" + (missing == 1 ? "" : "s") + " left to read.");

    private void CheckDisposed()
    {
        if (disposed)
            throw new ObjectDisposedException(nameof(EndianBinaryReader));
    }
}
