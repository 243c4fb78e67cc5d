namespace Scalo.Game.Player.Chat;

/// <summary>
/// Masks bad words: every whole word of the shipped list (letters and digits between non-letters, case ignored)
/// becomes as many "*". Headless, so the room applies it as well as the sender's screen. Immutable once made; any
/// thread. Text without a bad word comes back as the same instance.
/// </summary>
public sealed class ProfanityFilter
{
    private static readonly Lazy<ProfanityFilter> Shipped = new(() => new ProfanityFilter(ReadShippedWords()));

    private readonly HashSet<string> words;
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> lookup;
    private readonly int longest;

    /// <summary>A filter of <paramref name="list"/> (blank entries and "#" comments are skipped).</summary>
    public ProfanityFilter(IEnumerable<string> list)
    {
        words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in list)
        {
            var w = raw.Trim();
            if (w.Length == 0 || w[0] == '#')
                continue;
            words.Add(w.ToLowerInvariant());
            longest = Math.Max(longest, w.Length);
        }
        lookup = words.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The filter of the game's shipped word list.</summary>
    public static ProfanityFilter Default => Shipped.Value;

    /// <summary>How many words the filter knows.</summary>
    public int Count => words.Count;

    /// <summary>The text with every listed whole word masked.</summary>
    public string Filter(string text)
    {
        int at = NextMatch(text, 0, out int length);
        if (at < 0)
            return text;
        var chars = text.ToCharArray();
        while (at >= 0)
        {
            chars.AsSpan(at, length).Fill('*');
            at = NextMatch(text, at + length, out length);
        }
        return new string(chars);
    }

    /// <summary>Whether the text holds a listed whole word.</summary>
    public bool HasBadWord(string text) => NextMatch(text, 0, out _) >= 0;

    private int NextMatch(string text, int from, out int length)
    {
        Span<char> folded = stackalloc char[Math.Max(1, longest)];
        int i = from;
        while (i < text.Length)
        {
            if (!char.IsLetterOrDigit(text[i]))
            {
                i++;
                continue;
            }
            int start = i;
            while (i < text.Length && char.IsLetterOrDigit(text[i]))
                i++;
            int n = i - start;
            if (n > longest)
                continue;
            for (int k = 0; k < n; k++)
                folded[k] = char.ToLowerInvariant(text[start + k]);
            if (lookup.Contains(folded[..n]))
            {
                length = n;
                return start;
            }
        }
        length = 0;
        return -1;
    }

    private static IEnumerable<string> ReadShippedWords()
    {
        using var stream = typeof(ProfanityFilter).Assembly.GetManifestResourceStream("Scalo.Game.Player.Chat.profanity.txt")
            ?? throw new InvalidOperationException("The game assembly carries no profanity list.");
        using var reader = new StreamReader(stream);
        var list = new List<string>();
        while (reader.ReadLine() is { } line)
            list.Add(line);
        return list;
    }
}
