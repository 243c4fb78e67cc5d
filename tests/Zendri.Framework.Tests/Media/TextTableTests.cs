/*
 * Runs text tables through LocalizationText.TryParse in JSON, XML and CSV form, and looks keys up
 * in the result or through the static LocalizationManager. TryParse has three outcomes here: true
 * with a table, false with a null table when the document holds no entries, and an exception when
 * it is malformed. Lookups report misses to the log, so the tests start a FrameworkBed and count
 * log lines by fragment.
 */
using Scalo.Engine;
using Zendri.Media.Localization;
using static Zendri.Framework.Tests.Media.MediaFiles;

namespace Zendri.Framework.Tests.Media;

public sealed class TextTableTests
{
    /// <summary>
    /// The repeated "dup" and the capital in "Case" are there for the first-entry-wins and
    /// case-sensitivity checks.
    /// </summary>
    private static readonly (string, string)[] Entries = [("a", "b"), ("dup", "first"), ("dup", "second"), ("Case", "upper")];

    public static TheoryData<TextFormat, string> SameTableInEachFormat => new()
    {
        { TextFormat.JsonSingleRoot, JsonTable(Entries) },
        { TextFormat.JsonSeveralRoot, JsonTable(Entries) },
        { TextFormat.XmlSingleRoot, XmlTable(Entries) },
        { TextFormat.XmlSeveralRoot, XmlTable(Entries) },
    };

    [Theory]
    [MemberData(nameof(SameTableInEachFormat))]
    public void One_table_answers_alike_as_JSON_and_XML(TextFormat format, string content)
    {
        using var bed = new FrameworkBed().Start();
        Assert.True(LocalizationText.TryParse(content, format, out var table, "English"));
        Assert.Equal("b", table![("a"), ""]);
        Assert.Equal("first", table["dup", ""]);          // the first entry of a key wins
        Assert.Equal("upper", table["Case", ""]);
        Assert.Equal("####", table["A", "####"]);         // keys are case-sensitive
        Assert.Equal("designed", table["case", "designed"]);
        // The misses on "A" and "case" had a non-empty default, which comes back without a
        // warning. Only the next lookup, with an empty default, yields "####" and logs, so this
        // zero count has to stand before it.
        Assert.Equal(0, bed.Count("does not exist"));
        Assert.Equal("####", table["missing", ""]);
        Assert.Equal(1, bed.Count("Text with key 'missing'  does not exist ."));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{ \"error\": \"not found\" }")]
    [InlineData("{ \"data\": null }")]
    [InlineData("<LocalizationText />")]
    public void A_document_without_entries_is_not_a_table(string content)
    {
        using var bed = new FrameworkBed().Start();
        var format = content.StartsWith('<') ? TextFormat.XmlSingleRoot : TextFormat.JsonSingleRoot;
        Assert.False(LocalizationText.TryParse(content, format, out var table, "English"));
        Assert.Null(table);
    }

    [Theory]
    [InlineData(TextFormat.JsonSingleRoot, "{ \"data\": [")]
    [InlineData(TextFormat.XmlSingleRoot, "<LocalizationText><data>")]
    [InlineData(TextFormat.XmlSingleRoot, "<!DOCTYPE x [<!ENTITY e \"boom\">]><LocalizationText><data><String key=\"a\" text=\"&e;\"/></data></LocalizationText>")]
    public void A_malformed_document_throws_to_the_caller(TextFormat format, string content)
    {
        using var bed = new FrameworkBed().Start();
        // ThrowsAny, because the JSON and XML readers fail with different exception types. The
        // third case is complete markup, but its document type declares an entity, and that must
        // throw as well.
        Assert.ThrowsAny<Exception>(() => LocalizationText.TryParse(content, format, out _, "English"));
    }

    [Fact]
    public void CSV_rows_split_outside_quotes_on_any_line_end_and_read_numbers_back_as_written()
    {
        // Rows end at \r\n, \n\r, \n or \r. The row ",ignored" has an empty first cell and is
        // dropped, as is the blank line, which leaves hello, count, slash and last. Quotes protect
        // the comma in "Hello, you", and the backslash in a\b disappears.
        var rows = CSVReader.Read("Keys,English,Russian\r\nhello,\"Hello, you\",Привет\n\rcount,12,1.50\nslash,a\\b,c\r,ignored\n\nlast,\"x\",y");
        Assert.Equal(4, rows.Count);
        Assert.Equal("Hello, you", rows[0]["English"]);
        // Numeric cells come back typed: 12 as an int, and 1.50 as the float 1.5.
        Assert.Equal(12, rows[1]["English"]);
        Assert.Equal(1.5f, rows[1]["Russian"]);
        Assert.Equal("ab", rows[2]["English"]);
        Assert.Equal("x", rows[3]["English"]);

        using var bed = new FrameworkBed().Start();
        Assert.True(LocalizationText.TryParse("Keys,English,Russian\ncount, 12 ,1.50", TextFormat.Obsolete, out var table, "Russian"));
        // The cell passes through a float on its way to text, so 1.50 reads back as "1.5". The
        // language picks the column, and one missing from the header, such as German below, makes
        // TryParse answer false.
        Assert.Equal("1.5", table!["count", ""]);
        Assert.False(LocalizationText.TryParse("Keys,English\ncount,12", TextFormat.Obsolete, out _, "German"));
        Assert.Empty(CSVReader.Read("Keys,English"));
    }

    [Fact]
    public void Lookups_before_a_table_give_the_default_and_warn_only_when_tables_are_in_use()
    {
        // This bed is disposed before the next one starts, because LocalizationManager is static
        // and would otherwise be used under two beds at once.
        using (var off = new FrameworkBed().Start())
        {
            Assert.Equal("####", LocalizationManager.GetString("x"));
            Assert.Equal(0, off.Count("early"));
        }
        using var on = new FrameworkBed().WithSettings("""{ "locale_text_format": 1 }""").Start();
        // With a table format set, an early lookup still returns the caller's default, but it also
        // logs a warning naming the key.
        Assert.Equal("kept", LocalizationManager.GetString("x", "kept"));
        Assert.Equal(1, on.Count("You try to get the string [x] early."));
        Assert.Null(LocalizationManager.GetSound("hello"));
        Assert.Equal(1, on.Count("was asked for before the sound resources were analysed"));
    }
}
