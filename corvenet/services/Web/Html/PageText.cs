using System.Buffers;

namespace Corvenet.Services.Web.Html;

/// <summary>
/// The text of a page while it is written, in a buffer rented from the shared pool: a page answered per request
/// leaves no buffer behind. <see cref="Dispose"/> returns the buffer; nothing may read the text after that.
/// </summary>
internal ref struct PageText
{
    private char[] buffer;
    private int length;

    public PageText(int capacity)
    {
        buffer = ArrayPool<char>.Shared.Rent(capacity);
        length = 0;
    }

    /// <summary>What has been written so far.</summary>
    public readonly ReadOnlySpan<char> Written => buffer.AsSpan(0, length);

    public void Append(char c)
    {
        if (length == buffer.Length)
            Grow(1);
        buffer[length++] = c;
    }

    public void Append(ReadOnlySpan<char> text)
    {
        if (text.Length > buffer.Length - length)
            Grow(text.Length);
        text.CopyTo(buffer.AsSpan(length));
        length += text.Length;
    }

    public void Dispose()
    {
        var rented = buffer;
        buffer = [];
        length = 0;
        if (rented.Length > 0)
            ArrayPool<char>.Shared.Return(rented);
    }

    private void Grow(int needed)
    {
        var bigger = ArrayPool<char>.Shared.Rent(Math.Max(buffer.Length * 2, length + needed));
        Written.CopyTo(bigger);
        ArrayPool<char>.Shared.Return(buffer);
        buffer = bigger;
    }
}
