/*
 * Checks two helpers of FakeNoticeManager on small JSON snippets: the markup built for a notice
 * and the search for the user an item refers to. The markup is judged by running it through the
 * rich text parser and looking at the visible characters and bold runs, so the tests don't depend
 * on the exact tags used.
 */
using Corvenet.Views.Demos.Notices;
using Scalo.Engine.UI;

namespace Corvenet.Core.Tests.Views;

/// <summary>The sample notices' text and the user an item names, from JSON as the web service sends it.</summary>
public sealed class FakeNoticeTextTests
{
    /// <summary>
    /// Wrapping the snippet in an object lets a bare number or string be read as a member, the way
    /// it arrives inside an item.
    /// </summary>
    private static CvnJson? Field(string json) => new CvnJson("{\"v\":" + json + "}")["v"];

    [Theory]
    // username and title as JSON (null: missing), then the markup's visible text
    [InlineData("\"ada_b\"", "\"finish the lava run\"", "\"ada_b\"\n\"finish the lava run\"")]
    [InlineData("\"<b>Mallory</b>\"", "\"</b><color=red>x\"", "\"<b>Mallory</b>\"\n\"</b><color=red>x\"")]
    [InlineData("\"</noparse><b>\"", "\"a > b\"", "\"</noparse><b>\"\n\"a > b\"")]
    [InlineData("42", "\"say \\\"hi\\\"\"", "42\n\"say \\\"hi\\\"\"")]
    [InlineData(null, "\"t\"", "\n\"t\"")]
    [InlineData("\"ada_b\"", null, "\"ada_b\"\n")]
    public void The_name_is_bold_and_both_values_show_as_the_service_gave_them(string? username, string? title, string visible)
    {
        var text = FakeNoticeManager.NoticeText(username is null ? null : Field(username), title is null ? null : Field(title));

        var parsed = new ParsedText();
        RichText.Parse(text, true, parsed);
        Assert.Equal(visible, new string(parsed.Chars));
        int nameLength = visible.IndexOf('\n');
        var runs = parsed.Runs.ToArray();
        // The newline parts name from title. A run must be bold exactly when it starts before it,
        // and the bold lengths must add up to the name: 7 for "ada_b" with its quotes, 0 for a
        // missing name.
        Assert.All(runs, r => Assert.Equal(r.Start < nameLength, r.Bold));
        Assert.Equal(nameLength, runs.Where(r => r.Bold).Sum(r => r.Length));
    }

    /// <summary>
    /// Ids match by JSON type and value: 2 equals 2.0 but not the string "2". Users without an id
    /// are passed over, the first of two equal ids wins, and a missing id or a list that is no
    /// array finds nobody.
    /// </summary>
    [Theory]
    // users, the item's userId, the index of the user found (-1: none)
    [InlineData("[{\"id\":1},{\"id\":2}]", "2", 1)]
    [InlineData("[{\"id\":1},{\"id\":2}]", "\"2\"", -1)]
    [InlineData("[{\"id\":\"x\"},{\"id\":2}]", "\"x\"", 0)]
    [InlineData("[{\"id\":3},{\"id\":3}]", "3", 0)]
    [InlineData("[{\"id\":2.0}]", "2", 0)]
    [InlineData("[{\"name\":\"no id\"},{\"id\":5}]", "5", 1)]
    [InlineData("[{\"id\":1}]", null, -1)]
    [InlineData("{\"id\":1}", "1", -1)]
    public void An_item_names_the_first_user_of_the_same_id(string users, string? userId, int found)
    {
        var list = new CvnJson(users);
        var user = FakeNoticeManager.FindUser(list, userId is null ? null : Field(userId));
        Assert.Equal(found, user is null ? -1 : list.Values.IndexOf(user));
    }
}
