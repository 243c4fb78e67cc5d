/*
 * Checks where the layout puts glyphs: line breaks, alignment, best fit, truncation and mixed
 * styles. Each test fills in text settings, passes them with some markup to Lay, and reads the
 * resulting glyphs, line count and measured size. Expected positions are worked out from the
 * font's own metrics or the layout's measured size, so few pixel values are fixed here.
 */
using Scalo.Engine.UI;

namespace Scalo.Engine.Window.Tests.Typesetting;

public class TextLayoutTests
{
    /// <summary>
    /// Parsing must come first, as the layout works on the parsed runs. Both objects are new on
    /// each call, so nothing carries over between layouts.
    /// </summary>
    private static TextLayout Lay(string markup, TextSettings settings, bool rich = true)
    {
        var parsed = new ParsedText();
        RichText.Parse(markup, rich, parsed);
        var layout = new TextLayout();
        layout.Layout(parsed, settings);
        return layout;
    }

    /// <summary>
    /// Spaces at a line's end are glyphs too and show up in the result. The cast to char fits only
    /// codepoints up to U+FFFF.
    /// </summary>
    private static string LineText(TextLayout layout, int line)
    {
        var chars = new List<char>();
        foreach (var g in layout.Glyphs)
            if (g.Line == line) chars.Add((char)g.Codepoint);
        return new string(chars.ToArray());
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_splits_a_word_longer_than_the_line()
    {
        var font = Font.Default;
        // Advance is in font units and Scale(20) turns it into pixels at size 20. Two words of
        // three m need more than 5.5 and break at the space; the ten m exceed a whole line and
        // split into 5 and 5.
        float w = font.Regular.Advance('m') * font.Regular.Scale(20) * 5.5f; // room for five and a half m
        var layout = Lay("mmm mmm mmmmmmmmmm", TextSettings.For(font, 20, w, 500));
        Assert.Equal(4, layout.LineCount);
        Assert.Equal("mmm ", LineText(layout, 0));
        Assert.Equal("mmm ", LineText(layout, 1));
        Assert.Equal("mmmmm", LineText(layout, 2));
        Assert.Equal("mmmmm", LineText(layout, 3));
        // A space may hang over the right edge, since it draws nothing.
        foreach (var g in layout.Glyphs) Assert.True(g.X + g.Advance <= w + 0.1f || g.Codepoint == ' ');
    }

    [Fact]
    public void Newlines_always_break_and_overflow_mode_never_wraps()
    {
        // The width of 10 is far too narrow for the first line, so it would wrap if overflow mode
        // were ignored.
        var s = TextSettings.For(Font.Default, 20, 10, 500);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var layout = Lay("long line here\nsecond", s);
        Assert.Equal(2, layout.LineCount);
        Assert.Equal("long line here", LineText(layout, 0));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float fx, float fy)
    {
        var s = TextSettings.For(Font.Default, 20, 300, 100);
        s.Alignment = anchor;
        var layout = Lay("Hi ", s); // trailing space must not shift right-aligned text
        var first = layout.Glyphs[0];
        float textWidth = layout.Width;
        // The free space times the fraction gives the offset: none of it at the left, half in the
        // centre, all of it at the right. The same holds for the height below.
        Assert.Equal((300 - textWidth) * fx, first.X, 2);
        float top = (100 - layout.Height) * fy;
        float expectedY = top + 0; // the em box top of a single-size line is the line top
        Assert.Equal(expectedY, first.Y, 2);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits_and_the_minimum_when_nothing_does()
    {
        var s = TextSettings.For(Font.Default, 40, 120, 30);
        s.BestFit = true;
        s.MinSize = 8;
        s.MaxSize = 40;
        var fit = Lay("Play now", s);
        // The upper bound of 39 proves the text was shrunk from its maximum of 40.
        Assert.InRange(fit.FontSizeUsed, 8, 39);
        Assert.True(fit.Width <= 120 && fit.Height <= 30);
        // One size more would not fit.
        var over = TextSettings.For(Font.Default, fit.FontSizeUsed + 1, 120, 30);
        // Best fit is not switched on here, so Fits judges exactly this size, one above the chosen
        // one.
        over.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var check = Lay("Play now", over);
        Assert.False(check.Fits);

        // Not even size 8 fits in 5 × 5, so the minimum is used and the text overflows.
        s.Width = 5;
        s.Height = 5;
        Assert.Equal(8, Lay("Play now", s).FontSizeUsed);
    }

    [Fact]
    public void Truncation_drops_lines_below_the_rectangle_but_keeps_the_first()
    {
        // A height of 30 has room for one line at size 20 but not for two.
        var s = TextSettings.For(Font.Default, 20, 1000, 30);
        var layout = Lay("one\ntwo\nthree", s);
        Assert.Equal(1, layout.LineCount);
        // Now even the first line is too tall, yet it is kept so the text does not vanish.
        s.Height = 1;
        Assert.Equal(1, Lay("one\ntwo", s).LineCount);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, Lay("one\ntwo\nthree", s).LineCount);
    }

    [Fact]
    public void Runs_keep_their_style_and_size_through_layout()
    {
        var s = TextSettings.For(Font.Default, 20, 1000, 200);
        var layout = Lay("a<b>b</b><size=40>c</size><sprite=1>", s);
        var g = layout.Glyphs;
        // One glyph each for a, b and c, and one for the sprite.
        Assert.Equal(4, g.Length);
        Assert.False(g[0].Bold);
        Assert.True(g[1].Bold);
        Assert.Equal(40, g[2].Size);
        Assert.Equal(1, g[3].Sprite);
        // Small glyphs sit on the same baseline as the big one: their em box top is lower.
        Assert.True(g[0].Y > g[2].Y);
        Assert.True(g[1].X > g[0].X && g[2].X > g[1].X && g[3].X > g[2].X);
    }
}
