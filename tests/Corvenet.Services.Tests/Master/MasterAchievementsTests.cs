/*
 * Checks how the text of the achievements file becomes a module's definitions, one table row per
 * kind of input. CreateModule gets the text and a callback for errors; the test joins the
 * resulting definitions into one string and compares the reported error by its beginning.
 */
using Scalo.App;

namespace Corvenet.Services.Tests.Master;

/// <summary>The master's achievement definitions file.</summary>
public sealed class MasterAchievementsTests
{
    /// <summary>
    /// A null text stands for a missing file. A bad entry costs that entry alone: with the first
    /// lacking an id, "b=1" is still kept. Entries without an id are named by their zero-based
    /// position, and of two with the same id the first wins, so a stays 3 and not 9.
    /// </summary>
    public static TheoryData<string?, string, string> Files => new()
    {
        // file text, definitions kept ("id=target" joined by ","), start of the error reported (empty: none)
        { "[]", "", "" },
        { """[{"id":"a","value":3},{"id":"b","value":1}]""", "a=3,b=1", "" },
        { null, "", "The achievements file Master/achievements.json is missing" },
        { """{"id":"a","value":3}""", "", "The achievements file Master/achievements.json is not a JSON array" },
        { """[{"value":3},{"id":"b","value":1}]""", "b=1", "Achievement 0 in Master/achievements.json has no \"id\" text" },
        { """[{"id":"a","value":"3"}]""", "", "Achievement \"a\" in Master/achievements.json has no whole-number \"value\"" },
        { """[{"id":"a","value":1.5}]""", "", "Achievement \"a\" in Master/achievements.json has no whole-number \"value\"" },
        { """[{"id":"a","value":3},{"id":"a","value":9}]""", "a=3", "Achievement \"a\" is defined twice" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_file_gives_the_definitions_it_holds_and_names_each_entry_it_leaves_out(string? text, string kept, string error)
    {
        var errors = new List<string>();
        var module = MasterAchievements.CreateModule(text, errors.Add);
        // The joined string fixes the order of the definitions as well as their content.
        Assert.Equal(kept, string.Join(",", module.achievementsPopulator.Achievements.Select(d => d.id + "=" + d.value)));
        if (error.Length == 0)
            Assert.Empty(errors);
        else
            Assert.StartsWith(error, Assert.Single(errors));
    }
}
