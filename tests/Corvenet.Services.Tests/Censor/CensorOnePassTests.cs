/*
 * Tests the censor module by comparing its answers with those of .NET regular expressions, which
 * act as the definition. One test does so for chosen texts, another for each UTF-16 code unit
 * placed inside or after a word, and the last checks a custom pattern. Each censor gets its lists
 * first and is then parsed, before any text is checked.
 */
using System.Text.RegularExpressions;

namespace Corvenet.Services.Tests.Censor;

/// <summary>
/// The censor's one-pass check against its definition: a text is censored when "\bword\b", case ignored, matches
/// it for some word.
/// </summary>
public sealed class CensorOnePassTests
{
    /// <summary>
    /// CultureInvariant keeps case matching independent of the machine's language settings.
    /// </summary>
    private const RegexOptions Options = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;

    private static CensorModule Censor(params string[] words)
    {
        // The words are joined with commas into one list, so a word given here must not contain a
        // comma itself.
        var censor = new CensorModule { wordsLists = { string.Join(",", words) } };
        censor.ParseTextFiles();
        return censor;
    }

    /// <summary>
    /// Escaping makes "c++" literal. Since "+" is no word character, the closing \b needs one after
    /// it: "c++rocks" matches, "c++ rocks" does not.
    /// </summary>
    private static bool Reference(IEnumerable<string> words, string text) =>
        words.Any(word => Regex.IsMatch(text, @"\b" + Regex.Escape(word) + @"\b", Options));

    public static readonly TheoryData<string> Texts = new()
    {
        "", "a red car", "RED!", "bored", "red_car", "red2", "2red", "(red)", "re d", "r\u00e9d", "red\u0301", "\u0301red",
        "red\u200D", "red\u200Cdot", "red\u2019s", "bad word here", "badword", "c++ rocks", "c++rocks", "xc++", "C++",
        "\u212Aill", "KILL", "ki\u0130l", "\u0131ll", "sk\u017Fe", "emoji\ud83d\ude00red", "red\ud83d\ude00", "tab\tred\n",
        "\u00fcber", "UBER", "\u00dcBER", "snake_case_red", "Mr-Red", "red-red", "shell", "x_y", "\u0966red\u0967",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_one_pass_check_agrees_with_one_expression_per_word(string text)
    {
        string[] words = ["red", "Bad Word", "c++", "kill", "sks", "\u00fcber", "x_y", "ill", "i"];

        Assert.Equal(Reference(words, text), Censor(words).HasCensoredWord(text));
    }

    [Fact]
    public void Every_character_splits_or_joins_words_and_matches_letters_as_the_expression_engine_does()
    {
        // One word per letter of the middle: "xay" ... "xzy", and the boundary test "bad" followed by anything.
        var words = Enumerable.Range('a', 26).Select(c => "x" + (char)c + "y").Append("bad").ToArray();
        var censor = Censor(words);
        var letters = new Regex(@"\bx[a-z]y\b", Options);
        var bad = new Regex(@"\bbad\b", Options);
        // Mismatches are gathered instead of asserted one by one, so a failure names all the
        // characters concerned.
        var wrong = new List<string>();

        // The counter is an int because a char would wrap round after 65535 and the loop would
        // never end.
        for (var c = 0; c <= char.MaxValue; c++)
        {
            var ch = (char)c;
            var middle = "x" + ch + "y";
            if (censor.HasCensoredWord(middle) != letters.IsMatch(middle))
                wrong.Add($"U+{c:X4} as a letter");
            var after = "bad" + ch;
            if (censor.HasCensoredWord(after) != bad.IsMatch(after))
                wrong.Add($"U+{c:X4} after a word");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void Another_pattern_keeps_its_own_meaning()
    {
        // Without \b in the pattern a word also counts inside another, so "bored" is censored for
        // "red".
        var censor = new CensorModule { wordsLists = { "red" }, matchPattern = "{0}" };
        censor.ParseTextFiles();

        Assert.True(censor.HasCensoredWord("bored"));
        Assert.False(censor.HasCensoredWord("blue"));
    }
}
