using System.Globalization;
using System.Text.RegularExpressions;

namespace Corvenet.Services;

/// <summary>
/// Finds, in one pass over a text, whether one of a set of plain words (ASCII letters, digits and underscores)
/// stands in it as a whole word, with exactly the result of testing "\bword\b" for each of them, ignoring case as
/// the regular-expression engine does. Such a match is a maximal run of word characters equal to the word, so the
/// scan folds each run's letters and looks the run up in a hash set. Immutable once made; any thread.
/// </summary>
internal sealed class CensorWordIndex
{
    // The engine's case-insensitive matching pairs a few non-ASCII characters with ASCII letters (the Kelvin sign
    // with "k", for one). Found once per process by asking the engine itself, so the fold cannot drift from it.
    private static readonly Lazy<Dictionary<char, char>> AsciiFolds = new(FindAsciiFolds);

    private readonly HashSet<string> _words;
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _lookup;
    private readonly Dictionary<char, char> _folds;
    private readonly int _minLength;
    private readonly int _maxLength;

    /// <summary>An index of <paramref name="words"/>, each of which <see cref="IsPlainWord"/> accepts.</summary>
    public CensorWordIndex(IEnumerable<string> words)
    {
        _words = new HashSet<string>(StringComparer.Ordinal);
        _minLength = int.MaxValue;
        foreach (var word in words)
        {
            _words.Add(word.ToLowerInvariant());
            _minLength = Math.Min(_minLength, word.Length);
            _maxLength = Math.Max(_maxLength, word.Length);
        }
        _lookup = _words.GetAlternateLookup<ReadOnlySpan<char>>();
        _folds = AsciiFolds.Value;
    }

    /// <summary>Whether the index can take the word: non-empty, and only ASCII letters, digits and underscores.</summary>
    public static bool IsPlainWord(string word)
    {
        if (word.Length == 0)
            return false;
        foreach (var c in word)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the character counts as a word character for a word boundary: letters, non-spacing marks, decimal
    /// digits, connector punctuation, and the zero-width joiner and non-joiner.
    /// </summary>
    public static bool IsBoundaryWordChar(char c)
    {
        if (c < 128)
            return char.IsAsciiLetterOrDigit(c) || c == '_';
        switch (CharUnicodeInfo.GetUnicodeCategory(c))
        {
            case UnicodeCategory.UppercaseLetter:
            case UnicodeCategory.LowercaseLetter:
            case UnicodeCategory.TitlecaseLetter:
            case UnicodeCategory.ModifierLetter:
            case UnicodeCategory.OtherLetter:
            case UnicodeCategory.NonSpacingMark:
            case UnicodeCategory.DecimalDigitNumber:
            case UnicodeCategory.ConnectorPunctuation:
                return true;
            default:
                return c is '\u200C' or '\u200D';
        }
    }

    /// <summary>True when a maximal run of word characters in the text equals one of the words, ignoring case.</summary>
    public bool Contains(ReadOnlySpan<char> text)
    {
        if (_words.Count == 0)
            return false;
        Span<char> folded = stackalloc char[_maxLength];
        var i = 0;
        while (i < text.Length)
        {
            if (!IsBoundaryWordChar(text[i]))
            {
                i++;
                continue;
            }
            var start = i;
            while (i < text.Length && IsBoundaryWordChar(text[i]))
                i++;
            var length = i - start;
            if (length < _minLength || length > _maxLength)
                continue;
            if (Fold(text.Slice(start, length), folded) && _lookup.Contains(folded[..length]))
                return true;
        }
        return false;
    }

    // Lower-cases the run into the buffer; false when a character of it can match no plain word's character.
    private bool Fold(ReadOnlySpan<char> run, Span<char> folded)
    {
        for (var i = 0; i < run.Length; i++)
        {
            var c = run[i];
            if (c < 128)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                    return false;
                folded[i] = char.IsAsciiLetterUpper(c) ? (char)(c | 0x20) : c;
            }
            else if (_folds.TryGetValue(c, out var ascii))
            {
                folded[i] = ascii;
            }
            else
            {
                return false;
            }
        }
        return true;
    }

    private static Dictionary<char, char> FindAsciiFolds()
    {
        const RegexOptions options = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;
        var anyLetter = new Regex("^[a-z]$", options);
        var folds = new Dictionary<char, char>();
        for (var c = 128; c <= char.MaxValue; c++)
        {
            var text = ((char)c).ToString();
            if (!anyLetter.IsMatch(text))
                continue;
            for (var letter = 'a'; letter <= 'z'; letter++)
            {
                if (Regex.IsMatch(text, "^" + letter + "$", options))
                {
                    folds[(char)c] = letter;
                    break;
                }
            }
        }
        return folds;
    }
}
