namespace Scalo.Engine.UI;

/// <summary>
/// Visible characters of a text and their styled runs; filled by <see cref="RichText.Parse"/> and reused, so that
/// re-parsing a changed label does not allocate once its buffers have grown.
/// </summary>
public sealed class ParsedText
{
    /// <summary>The character a sprite run holds in <see cref="Chars"/> (the object-replacement character).</summary>
    public const char SpritePlaceholder = '\uFFFC';

    internal char[] chars = new char[32];
    internal int charCount;
    internal readonly List<TextRun> runs = new();

    /// <summary>The visible characters (tags removed).</summary>
    public ReadOnlySpan<char> Chars => chars.AsSpan(0, charCount);
    /// <summary>The runs, in text order, covering every visible character once.</summary>
    public IReadOnlyList<TextRun> Runs => runs;
    /// <summary>The visible text as a string (allocates; for tests and tree queries).</summary>
    public string VisibleText => new(Chars);

    internal void Clear()
    {
        charCount = 0;
        runs.Clear();
    }

    internal void Append(char c)
    {
        if (charCount == chars.Length) Array.Resize(ref chars, chars.Length * 2);
        chars[charCount++] = c;
    }
}
