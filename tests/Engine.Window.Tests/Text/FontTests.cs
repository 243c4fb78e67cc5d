using Scalo.Engine.UI;

namespace Scalo.Engine.Window.Tests.Typesetting;

public class FontTests
{
    [Theory]
    [InlineData('∞')]
    [InlineData('Ж')]
    [InlineData('я')]
    [InlineData('é')]
    [InlineData('ß')]
    [InlineData('ł')]
    [InlineData('—')]
    [InlineData('►')]
    [InlineData('→')]
    public void Both_faces_of_the_built_in_font_have_the_glyphs_the_game_shows(char c)
    {
        var font = Font.Default;
        Assert.True(font.Regular.HasGlyph(c), $"regular face lacks U+{(int)c:X4}");
        Assert.True(font.Bold.HasGlyph(c), $"bold face lacks U+{(int)c:X4}");
    }

    [Fact]
    public void Metrics_are_read_from_the_file()
    {
        var face = Font.Default.Regular;
        Assert.Equal(2048, face.UnitsPerEm);
        Assert.True(face.Ascender > 0 && face.Descender > 0);
        // A monospace-like check is wrong for this face: 'i' is narrower than 'W', and bold is wider than regular.
        Assert.True(face.Advance('i') < face.Advance('W'));
        Assert.True(Font.Default.Bold.Advance('a') > face.Advance('a'));
        // Without a glyph the missing-glyph advance is used, never zero (text would collapse).
        Assert.False(face.HasGlyph(0x4E2D));
        Assert.True(face.Advance(0x4E2D) > 0);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4F, 0x54, 0x54, 0x4F, 0, 0, 0, 0, 0, 0, 0, 0 })] // 'OTTO': CFF outlines
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })] // claims 9 tables, has none
    public void Bad_font_bytes_are_refused_with_a_clear_error(byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => FontMetrics.Parse(data, "x.ttf"));
        Assert.NotEmpty(e.Message);
    }

    [Fact]
    public void A_truncated_font_is_refused()
    {
        var bytes = File.ReadAllBytes(Font.Default.RegularPath);
        Assert.Throws<InvalidDataException>(() => FontMetrics.Parse(bytes.AsSpan(0, 4000), "cut.ttf"));
    }
}
