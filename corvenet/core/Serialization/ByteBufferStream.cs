namespace Corvenet.Core;

/// <summary>
/// An in-memory stream over one array that lets the toolkit's own writer and reader work on the bytes in place:
/// the writer encodes straight into the buffer and the reader decodes straight from it, with no per-field copy
/// or virtual stream call. Any other code sees an ordinary seekable stream.
/// </summary>
internal sealed class ByteBufferStream : Stream
{
    private byte[] buffer;
    private readonly int origin;
    private readonly bool writable;
    private int position; // absolute index into buffer
    private int length;   // absolute end of the data
    private int limit;    // absolute end visible to reads (a nested form may narrow it)
    private bool open = true;

    /// <summary>A growable stream for writing.</summary>
    public ByteBufferStream(int capacity)
    {
        buffer = new byte[capacity];
        writable = true;
    }

    /// <summary>A read-only stream over the whole array.</summary>
    public ByteBufferStream(byte[] data) : this(data, 0, data.Length)
    {
    }

    /// <summary>A read-only stream over part of an array.</summary>
    public ByteBufferStream(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (data.Length - offset < count)
            throw new ArgumentOutOfRangeException(nameof(count));
        buffer = data;
        origin = position = offset;
        length = limit = offset + count;
    }

    public override bool CanRead => open;
    public override bool CanSeek => open;
    public override bool CanWrite => open && writable;
    public override long Length => Open().length - origin;

    public override long Position
    {
        get => Open().position - origin;
        set
        {
            Open();
            if (value < 0 || value > int.MaxValue - origin)
                throw new ArgumentOutOfRangeException(nameof(value));
            position = origin + (int)value;
        }
    }

    /// <summary>Bytes a read can still take.</summary>
    public int Remaining => Math.Max(0, limit - position);

    /// <summary>Capacity of the underlying buffer.</summary>
    public int Capacity => buffer.Length;

    /// <summary>Makes reads stop at <paramref name="endPosition"/> (relative); returns the previous bound for <see cref="RestoreReadLimit"/>.</summary>
    public int NarrowReadLimit(long endPosition)
    {
        var previous = limit;
        limit = (int)Math.Min(limit, origin + endPosition);
        return previous;
    }

    public void RestoreReadLimit(int previous) => limit = previous;

    /// <summary>The next <paramref name="count"/> bytes, consumed; false (nothing consumed) when fewer remain.</summary>
    public bool TryRead(int count, out ReadOnlySpan<byte> bytes)
    {
        if (!open)
            throw new ObjectDisposedException(nameof(ByteBufferStream));
        if (limit - position < count)
        {
            bytes = default;
            return false;
        }

        bytes = new ReadOnlySpan<byte>(buffer, position, count);
        position += count;
        return true;
    }

    /// <summary>Room for at least <paramref name="size"/> bytes at the position; commit with <see cref="Advance"/>.</summary>
    public Span<byte> GetWriteSpan(int size)
    {
        EnsureWritable();
        EnsureCapacity((long)position + size);
        if (position > length)
            Array.Clear(buffer, length, position - length); // a seek past the end reads back as zeros
        return new Span<byte>(buffer, position, size);
    }

    /// <summary>Commits <paramref name="count"/> bytes written into the span of <see cref="GetWriteSpan"/>.</summary>
    public void Advance(int count)
    {
        position += count;
        if (position > length)
            length = limit = position;
    }

    /// <summary>Empties the stream for reuse, keeping its buffer.</summary>
    public void Reset()
    {
        position = length = limit = origin;
    }

    public byte[] ToArray() => buffer.AsSpan(origin, length - origin).ToArray();

    public override int Read(byte[] target, int offset, int count)
    {
        ValidateBufferArguments(target, offset, count);
        return Read(target.AsSpan(offset, count));
    }

    public override int Read(Span<byte> target)
    {
        Open();
        var n = Math.Min(target.Length, Remaining);
        buffer.AsSpan(position, n).CopyTo(target);
        position += n;
        return n;
    }

    public override int ReadByte()
    {
        Open();
        return position < limit ? buffer[position++] : -1;
    }

    public override void Write(byte[] source, int offset, int count)
    {
        ValidateBufferArguments(source, offset, count);
        Write(new ReadOnlySpan<byte>(source, offset, count));
    }

    public override void Write(ReadOnlySpan<byte> source)
    {
        source.CopyTo(GetWriteSpan(source.Length));
        Advance(source.Length);
    }

    public override void WriteByte(byte value)
    {
        GetWriteSpan(1)[0] = value;
        Advance(1);
    }

    public override long Seek(long offset, SeekOrigin loc)
    {
        var basePosition = loc switch
        {
            SeekOrigin.Begin => 0L,
            SeekOrigin.Current => Position,
            SeekOrigin.End => Length,
            _ => throw new ArgumentException("Unknown seek origin", nameof(loc)),
        };
        Position = basePosition + offset;
        return Position;
    }

    public override void SetLength(long value)
    {
        EnsureWritable();
        if (value < 0 || value > int.MaxValue - origin)
            throw new ArgumentOutOfRangeException(nameof(value));
        var end = origin + (int)value;
        EnsureCapacity(end);
        if (end > length)
            Array.Clear(buffer, length, end - length);
        length = limit = end;
        if (position > end)
            position = end;
    }

    public override void Flush()
    {
    }

    protected override void Dispose(bool disposing)
    {
        open = false;
        base.Dispose(disposing);
    }

    private ByteBufferStream Open() => open ? this : throw new ObjectDisposedException(nameof(ByteBufferStream));

    private void EnsureWritable()
    {
        Open();
        if (!writable)
            throw new NotSupportedException("Stream isn't writable");
    }

    private void EnsureCapacity(long needed)
    {
        if (needed <= buffer.Length)
            return;
        if (needed > Array.MaxLength)
            throw new IOException("Stream too long");
        var grown = Math.Max(needed, Math.Min((long)buffer.Length * 2, Array.MaxLength));
        Array.Resize(ref buffer, (int)Math.Max(grown, 256));
    }
}
