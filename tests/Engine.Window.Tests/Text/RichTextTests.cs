/*
 * Pins down how markup becomes styled runs of text, what stays literal, and how escaping and tag
 * stripping behave. Most cases go through Describe, which parses the markup and prints the runs as
 * one string, so an expected value shows text, run boundaries and styles together. An unstyled run
 * prints as bare text, which lets the literal cases compare the output with the input itself.
 */
using Scalo.Engine.UI;

namespace Scalo.Engine.Window.Tests.Typesetting;

public class RichTextTests
{
    // Each run printed as text|flags, flags: b bold, i italic, c=#RRGGBBAA colour, s=N size, p=N sprite.
    private static string Describe(string markup, bool rich = true)
    {
        var parsed = new ParsedText();
        RichText.Parse(markup, rich, parsed);
        var parts = new List<string>();
        foreach (var run in parsed.Runs)
        {
            string text = new(parsed.Chars.Slice(run.Start, run.Length));
            string flags = (run.Bold ? "b" : "") + (run.Italic ? "i" : "");
            if (run.HasColor)
            {
                var (r, g, b, a) = run.Color.ToBytes();
                flags += $"c=#{r:X2}{g:X2}{b:X2}{a:X2}";
            }
            // A size counts only above 0, while a sprite counts from 0 up, since 0 is a valid
            // sprite number.
            if (run.Size > 0) flags += $"s={run.Size}";
            if (run.Sprite >= 0) flags += $"p={run.Sprite}";
            // The sprite's placeholder character is printed as @, so "Coins <sprite=2> 10" gives
            // three runs: "Coins ", "@|p=2" and " 10".
            parts.Add(flags.Length == 0 ? text : text.Replace(ParsedText.SpritePlaceholder, '@') + "|" + flags);
        }
        return string.Join(" / ", parts);
    }

    /// <summary>
    /// Tags may close out of order: in the case with a, b and c, bold ends at its own closing tag
    /// while the colour opened inside it carries on over c. Six-digit colours get full alpha, FF.
    /// </summary>
    [Theory]
    [InlineData("<b>Region:</b> EU", "Region:|b /  EU")]
    [InlineData("<color=yellow>[Password]</color> set", "[Password]|c=#FFFF00FF /  set")]
    [InlineData("<color=#FF0000>x</color>", "x|c=#FF0000FF")]
    [InlineData("<color=#00ff0080>x</color>", "x|c=#00FF0080")]
    [InlineData("<color=#03d4fd>x", "x|c=#03D4FDFF")]
    [InlineData("<color=\"red\">x</color>", "x|c=#FF0000FF")]
    [InlineData("a<size=15>2</size>b", "a / 2|s=15 / b")]
    [InlineData("<b>a<color=red>b</b>c</color>", "a|b / b|bc=#FF0000FF / c|c=#FF0000FF")]
    [InlineData("<b><i>x</i></b>", "x|bi")]
    [InlineData("Coins <sprite=2> 10", "Coins  / @|p=2 /  10")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "a|c=#FF0000FF / b|c=#0000FFFF / c|c=#FF0000FF")]
    public void Tags_style_the_runs_they_enclose(string markup, string expected) =>
        Assert.Equal(expected, Describe(markup));

    /// <summary>
    /// Covers unknown names, bad values, a closing tag with nothing open, capital letters and an
    /// unfinished tag. A rejected tag must also leave the text after it unstyled and in the same
    /// run.
    /// </summary>
    [Theory]
    [InlineData("a < b and c > d")]
    [InlineData("<unknown>x")]
    [InlineData("<color=notacolour>x")]
    [InlineData("<color=#12>x")]
    [InlineData("<size=-3>x")]
    [InlineData("<size=big>x")]
    [InlineData("</b>x")]
    [InlineData("<sprite=-1>")]
    [InlineData("<B>x</B>")]
    [InlineData("x<")]
    public void Anything_that_is_not_a_valid_tag_stays_literal(string markup) =>
        Assert.Equal(markup, Describe(markup));

    /// <summary>
    /// Values that contain tags, even the closing noparse tag, must not break out of the escape:
    /// inside bold they stay one bold run, and the "!" after it is plain.
    /// </summary>
    [Theory]
    [InlineData("<b>Mallory</b>")]
    [InlineData("x</noparse><b>y")]
    [InlineData("<noparse>")]
    [InlineData("a<sprite=0>b<color=red>c")]
    [InlineData("<<b>>")]
    [InlineData("plain name")]
    public void An_escaped_value_shows_as_it_stands_in_the_style_around_it(string value)
    {
        Assert.Equal(value, Describe(RichText.Escape(value)));
        Assert.Equal(value + "|b / !", Describe("<b>" + RichText.Escape(value) + "</b>!"));
        Assert.Equal(value, RichText.Unescape(RichText.Escape(value)));
    }

    [Fact]
    public void A_noparse_tag_left_open_shows_the_rest_as_it_stands()
    {
        // The bold opened before noparse still applies; only the tags after it turn into text.
        Assert.Equal("a / <b>x|b", Describe("a<b><noparse><b>x"));
        Assert.Equal("a<b>x", RichText.Unescape("a<noparse><b>x"));
    }

    [Fact]
    public void Plain_mode_shows_markup_as_typed()
    {
        const string typed = "<b>bold</b> <color=red>x</color> <sprite=0>";
        Assert.Equal(typed, Describe(typed, rich: false));
    }

    [Fact]
    public void Stripping_tags_leaves_what_the_player_reads()
    {
        Assert.Equal("Ping: 20 ok", RichText.StripTags("<color=#FF0000FF>Ping:</color> <b>20</b> <color=#00FF00>ok</color>"));
        // The sprite leaves no character behind, so the spaces on either side of it both remain.
        Assert.Equal("a  b", RichText.StripTags("a <sprite=0> b"));
    }
}
