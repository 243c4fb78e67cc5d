/*
 * Pins down the stored name lists by size, form, order and overlap. The theory takes its rows from
 * Lists and turns each row's key into a list through ListNamed. Generator tests that expect a
 * certain name at a certain index rely on these sizes and end entries.
 */
using System.Text.RegularExpressions;

namespace Corvenet.NameGen.Tests;

public class NameListTests
{
    public static TheoryData<string, int, int, string, int, string, string> Lists => new()
    {
        // list, size, longest allowed, entry 0, index where ascending order starts, its first and last entries.
        // SMITH, the most common family name, stands on top and not again at its alphabetical place.
        { "male", 791, 11, "AARON", 0, "AARON", "ZACHERY" },
        { "female", 1055, 11, "ABBIE", 0, "ABBIE", "ZELMA" },
        { "family", 1999, 13, "SMITH", 1, "ABBOTT", "ZUNIGA" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void List_has_its_size_form_and_order(
        string list, int size, int maxLength, string head, int sortedFrom, string sortedFirst, string last)
    {
        IReadOnlyList<string> names = ListNamed(list);

        Assert.Equal(size, names.Count);
        Assert.Equal(head, names[0]);
        Assert.Equal(sortedFirst, names[sortedFrom]);
        Assert.Equal(last, names[^1]);

        // The doubled braces yield a plain quantifier, such as {2,11} for the male list. \z is
        // used because $ would also accept a line break after the name.
        var form = new Regex($@"^[A-Z]{{2,{maxLength}}}\z");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < names.Count; i++)
        {
            Assert.True(form.IsMatch(names[i]), $"{list}[{i}] = \"{names[i]}\" is not 2 to {maxLength} letters A-Z");
            Assert.True(seen.Add(names[i]), $"{list}[{i}] = \"{names[i]}\" occurs twice");
            // The first comparison pairs sortedFrom with the entry after it. In the family list
            // that is entry 1 with entry 2, so SMITH at 0 is never compared with ABBOTT.
            if (i > sortedFrom)
            {
                Assert.True(string.CompareOrdinal(names[i - 1], names[i]) < 0,
                    $"{list}[{i - 1}] = \"{names[i - 1]}\" does not sort before {list}[{i}] = \"{names[i]}\"");
            }
        }
    }

    /// <summary>
    /// The female list holds no name twice, as the list test checks, so each shared name counts
    /// once.
    /// </summary>
    [Fact]
    public void Exactly_66_given_names_are_both_male_and_female()
    {
        var male = new HashSet<string>(SimpleNameGenerator.MaleNames, StringComparer.Ordinal);
        int shared = 0;
        foreach (string name in SimpleNameGenerator.FemaleNames)
        {
            if (male.Contains(name))
            {
                shared++;
            }
        }

        Assert.Equal(66, shared);
    }

    private static IReadOnlyList<string> ListNamed(string list) => list switch
    {
        "male" => SimpleNameGenerator.MaleNames,
        "female" => SimpleNameGenerator.FemaleNames,
        "family" => SimpleNameGenerator.LastNames,
        _ => throw new ArgumentOutOfRangeException(nameof(list), list, null),
    };
}
