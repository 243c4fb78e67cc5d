using System.Text.RegularExpressions;
using Corvenet.Core;

namespace Corvenet.Services;

/// <summary>
/// Holds a set of forbidden words and tells whether a text contains one of them as a whole word (with the
/// default pattern). Words compare without regard to letter case. Registers no op codes.
/// </summary>
public class CensorModule : BaseServerModule
{
    /// <summary>The word lists: texts of comma-separated words.</summary>
    public List<string> wordsLists = new();

    /// <summary>Regular-expression template; {0} receives one escaped word.</summary>
    public string matchPattern = DefaultMatchPattern;

    /// <summary>Whole words: a word-boundary anchor on each side of the word.</summary>
    public const string DefaultMatchPattern = @"\b{0}\b";

    private HashSet<string> _censoredWords = new(StringComparer.OrdinalIgnoreCase);
    // Replaced as one object, so a check that runs while the lists are read again sees the old words or the new.
    private Matchers _matchers = new(null, Array.Empty<Regex>());

    /// <summary>The forbidden words read from the lists.</summary>
    public IReadOnlyCollection<string> CensoredWords => _censoredWords;

    /// <summary>Reads the word lists.</summary>
    public override void Initialize(IServer server) => ParseTextFiles();

    /// <summary>Reads the word lists into a new set: split at commas, trimmed, empty pieces dropped, duplicates in any case collapsed.</summary>
    public virtual void ParseTextFiles()
    {
        var words = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var list in wordsLists)
        {
            if (string.IsNullOrEmpty(list))
                continue;
            foreach (var piece in list.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var word = piece.Trim();
                if (word.Length > 0)
                    words.Add(word);
            }
        }

        BuildMatchers(words);
        _censoredWords = words;
    }

    /// <summary>
    /// Sorts the words for the check. With the default pattern, plain words (ASCII letters, digits, underscores)
    /// go into one index that finds any of them in a single pass over the text, with the same whole-word,
    /// case-insensitive result as their expressions; every other word (or every word, with another pattern)
    /// keeps an expression of its own, made once here instead of on every check.
    /// </summary>
    private void BuildMatchers(HashSet<string> words)
    {
        var plain = new List<string>();
        var matchers = new List<Regex>();
        var indexable = matchPattern == DefaultMatchPattern;
        foreach (var word in words)
        {
            if (indexable && CensorWordIndex.IsPlainWord(word))
                plain.Add(word);
            else
                matchers.Add(new Regex(string.Format(matchPattern, Regex.Escape(word)),
                    RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Compiled));
        }
        _matchers = new Matchers(plain.Count > 0 ? new CensorWordIndex(plain) : null, matchers.ToArray());
    }

    /// <summary>True when the text contains a forbidden word; false for an empty text.</summary>
    public virtual bool HasCensoredWord(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return false;
        var current = _matchers;
        if (current.Index != null && current.Index.Contains(text))
            return true;
        var matchers = current.Expressions;
        for (var i = 0; i < matchers.Length; i++)
        {
            if (matchers[i].IsMatch(text))
                return true;
        }
        return false;
    }

    private sealed record Matchers(CensorWordIndex? Index, Regex[] Expressions);
}
