/*
 * Feeds CvnLocalization with tables written as strings and a command line made up per test, then
 * checks the text each key gives. Make hides the set-up: it answers the two resource names with
 * the given tables, base and custom, and the indexer is then read on the result. The tests cover
 * language choice, the row format, how the custom table overrides the base one, and how far a bad
 * row reaches. The last test loads the shipped tables instead.
 */
using Corvenet.Core;
using Corvenet.Views;

namespace Corvenet.Core.Tests.Views;

public sealed class CvnLocalizationTests
{
    /// <summary>
    /// A null table is handed on as the loader's answer for that resource. A request for a third
    /// resource throws, so a new one cannot go unnoticed.
    /// </summary>
    private static CvnLocalization Make(string? baseTable, string? customTable = null, params string[] commandLine)
    {
        // Mobile sources read the command line only: no environment, no configuration file.
        var args = new CvnArgs(new CvnArgsSources(commandLine, Array.Empty<KeyValuePair<string, string>>(), "", isMobile: true));
        return new CvnLocalization(args, name => name switch
        {
            CvnLocalization.BaseTableResource => baseTable,
            CvnLocalization.CustomTableResource => customTable,
            _ => throw new InvalidOperationException("unexpected resource " + name),
        });
    }

    /// <summary>
    /// The cases below rest on two details: the header's "DE " is upper case with a blank after it,
    /// and the bye row ends before that column.
    /// </summary>
    private const string Table = "key;en;DE \nhello;Hello;Hallo\nbye;Bye\n";

    [Theory]
    // switch value, key, expected text, selected language
    [InlineData(null, "hello", "Hello", "en")]
    [InlineData("de", "hello", "Hallo", "de")]
    [InlineData(" DE ", "hello", "Hallo", "de")] // the switch is trimmed and lower-cased like the table's codes
    [InlineData("de", "bye", "bye", "de")] // the row does not reach the de column
    [InlineData("fr", "hello", "hello", "fr")]
    [InlineData(null, "missing", "missing", "en")]
    public void LookupsUseTheSelectedLanguageAndFallBackToTheKey(string? language, string key, string expected, string lang)
    {
        // With a null language the switch is left out altogether, which selects en.
        var tables = language == null ? Make(Table) : Make(Table, null, "-cvnDefaultLanguage", language);
        Assert.Equal(expected, tables[key]);
        Assert.Equal(lang, tables.Lang);
    }

    [Fact]
    public void WithoutTablesEveryLookupIsItsKey()
    {
        var tables = Make(null, "");
        Assert.Equal("connectionStatusConnected", tables["connectionStatusConnected"]);
    }

    /// <summary>
    /// No language is selected, so the en column is read throughout. Later entries win, both for
    /// repeated rows and for repeated en columns, and runs of blanks and tabs inside a text shrink
    /// to one blank.
    /// </summary>
    public static TheoryData<string, string?, string, string> RowCases => new()
    {
        // base table, custom table, key, expected
        { "k;en\na;\n", null, "a", "a" }, // empty text gives the key
        { "k;en\na;base\n", "k;en\na;\n", "a", "a" }, // the custom table's empty text replaces the base text
        { "k;en\na;base\n", "k;en\na;custom\n", "a", "custom" },
        { "k;en\na;base\nb;only base\n", "k;en\na;custom\n", "b", "only base" },
        { "k;en\na;first\na;second\n", null, "a", "second" },
        { "k;en;en\na;left;right\n", null, "a", "right" },
        { "k;en\n  a \t;  tab\t\tand   blanks  \r\n", null, "a", "tab and blanks" },
        { "k;en\r\n\r\na;crlf\r\n", null, "a", "crlf" },
        { "# comment\nk;en\n#a;commented\na;text\n", null, "a", "text" },
        { "k;en\n #a;indented\n", null, "#a", "indented" },
        { "k;en\n;no key\na;kept\n", null, "a", "kept" },
        { "k;en\nlonely\na;after\n", null, "a", "after" },
        { "k;en;de\na;x;y\n", null, "a", "x" },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void RowsFollowTheTableRules(string baseTable, string? customTable, string key, string expected)
    {
        Assert.Equal(expected, Make(baseTable, customTable)[key]);
    }

    [Fact]
    public void ARowWithTooManyCellsStopsThatTableOnly()
    {
        // "bad;text;" splits into three cells, the last one empty, under a header of two. Reading
        // of the base table ends there, so "after" falls back to its key, while the custom table
        // is read in full.
        var tables = Make("k;en\nbefore;kept\nbad;text;\nafter;lost\n", "k;en\ncustom;read\n");

        Assert.Equal("kept", tables["before"]);
        Assert.Equal("after", tables["after"]);
        Assert.Equal("read", tables["custom"]);
    }

    [Fact]
    public void ATableOfCommentsOnlyAddsNothingAndTheOtherStillLoads()
    {
        var tables = Make("# only\n# comments\n", "k;en\na;custom\n");
        Assert.Equal("custom", tables["a"]);
    }

    [Fact]
    public void TheShippedTablesHoldAnEnglishTextForEveryKeyTheToolkitLooksUp()
    {
        string[] keys =
        {
            "connectionStatusDisconnected", "signUpInProgress", "signedInStatusOk", "signedInStatusFail",
            "signInTokenExpired", "signUpSecurityError", "signInSecurityError", "unknownError",
            "accountConfirmationErrorResult", "confirmationCodeSendingErrorResult", "changePasswordCodeErrorResult",
            "changePasswordErrorResult", "signInProgress", "signUpProgress", "changePasswordProgress", "changePasswordSuccessResult",
            "changePasswordCodeSuccessResult", "confirmationCodeSendingProcess", "accountConfirmationProgress",
            "signInSuccessResult", "signInErrorResult", "signUpSuccessResult", "signUpErrorResult",
            "confirmationCodeSendingSuccessResult", "connectionStatusConnecting", "connectionStatusConnected",
            "authStatusUnauthorized", "localizationKey",
        };
        var args = new CvnArgs(new CvnArgsSources(Array.Empty<string>(), Array.Empty<KeyValuePair<string, string>>(), "", true));
        var tables = new CvnLocalization(args, LocalizationResources.Load);

        // A missing key and an empty text both give back the key, so a different result proves
        // that a text exists.
        foreach (string key in keys)
            Assert.NotEqual(key, tables[key]);
    }
}
