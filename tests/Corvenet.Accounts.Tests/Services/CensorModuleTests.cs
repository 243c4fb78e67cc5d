/*
 * Checks how CensorModule turns comma-separated lists into words and matches text against them.
 * The lists go into wordsLists first and ParseTextFiles then builds the words, so each test parses
 * before it asks anything.
 */
using Corvenet.Services;

namespace Corvenet.Accounts.Tests.Services;

public sealed class CensorModuleTests
{
    private static CensorModule Censor(params string[] lists)
    {
        var censor = new CensorModule { wordsLists = lists.ToList() };
        censor.ParseTextFiles();
        return censor;
    }

    [Fact]
    public void Lists_are_split_trimmed_and_collapsed_without_regard_to_case()
    {
        // "bad" and "Bad" become one word and blank pieces vanish, leaving three. The check lowers
        // the words because it does not fix which spelling survives.
        var censor = Censor("bad, worse ,Bad,\n", " ,, ugly");

        Assert.Equal(new[] { "bad", "ugly", "worse" }, censor.CensoredWords.Order(StringComparer.OrdinalIgnoreCase).Select(w => w.ToLowerInvariant()));
    }

    /// <summary>
    /// A word needs a boundary on both sides: "bored" has a letter before "red", while "c++x" has a
    /// boundary between + and x. The plus signs are plain text, so "ccc" does not match.
    /// </summary>
    [Theory]
    [InlineData("a red car", true)]
    [InlineData("RED!", true)]
    [InlineData("bored", false)]
    [InlineData("redder", false)]
    [InlineData("write c++x", true)]
    [InlineData("ccc", false)]
    [InlineData("cpp", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("nothing to see", false)]
    public void Words_match_whole_and_literally(string? text, bool censored)
    {
        Assert.Equal(censored, Censor("red,c++").HasCensoredWord(text));
    }

    [Fact]
    public void The_match_pattern_is_a_setting()
    {
        // The bare placeholder drops the boundaries, so "red" is found inside "bored".
        var censor = new CensorModule { wordsLists = { "red" }, matchPattern = "{0}" };
        censor.ParseTextFiles();

        Assert.True(censor.HasCensoredWord("bored"));
    }
}
