/*
 * Pins down which command lines CvnSwitchCheck refuses, which it only warns about and which it
 * lets through. Each test hands its switches to the Check helper, which builds a CvnArgs from
 * them, runs the check and returns both message lists. An error starts with the name of the switch
 * at fault and a colon. Unknown switches and an empty connection password go to the warnings and
 * leave the errors empty.
 */
using Corvenet.Core;

namespace Corvenet.Core.Tests.Util;

public sealed class CvnSwitchCheckTests
{
    /// <summary>
    /// The same words go in twice: once as the source of the CvnArgs and once raw. Called without
    /// arguments it passes an empty array, not null, which stands for a process started without
    /// switches.
    /// </summary>
    private static (List<string> Errors, List<string> Warnings) Check(params string[] commandLine)
    {
        var args = new CvnArgs(new CvnArgsSources(commandLine, [], Path.GetTempPath(), isMobile: true));
        CvnSwitchCheck.Check(args, commandLine, out var errors, out var warnings);
        return (errors, warnings);
    }

    /// <summary>
    /// Many rows sit at or just past a limit: -1 is below port 0, and 0 is below the lowest frame
    /// rate, 1. The last column only has to occur in the message, so some rows leave out the
    /// expected range. A level must be one of the listed names, so the number 4 is refused, and a
    /// provider name must match in case, so mysql is refused.
    /// </summary>
    [Theory]
    [InlineData("-cvnMasterPort", "abc", "'abc' is not a whole number")]
    [InlineData("-cvnMasterPort", "", "'' is not a whole number")]
    [InlineData("-cvnMasterPort", "70000", "70000 is out of range (expected 0 to 65535)")]
    [InlineData("-cvnRoomPort", "-1", "-1 is out of range")]
    [InlineData("-cvnTargetFrameRate", "0", "0 is out of range (expected 1 to 1000)")]
    [InlineData("-cvnTargetFrameRate", "2.5", "'2.5' is not a whole number")]
    [InlineData("-cvnRsaKeySize", "64", "64 is out of range")]
    [InlineData("-cvnUnfinishedMessagesBudget", "0", "0 is out of range")]
    [InlineData("-cvnMessageCompletionTimeout", "-5", "must be above 0 seconds")]
    [InlineData("-cvnClientValidationTimeout", "0", "must be above 0 seconds")]
    [InlineData("-cvnClientInactivityTimeout", "soon", "'soon' is not a number of seconds")]
    [InlineData("-cvnRoomTokenTimeout", "0", "must be above 0 seconds")]
    [InlineData("-cvnRoomFirstPlayerTimeout", "-1", "'-1' is not a number of seconds from 0 (no limit) up")]
    [InlineData("-cvnGuessLongestDelay", "0", "must be above 0 seconds")]
    [InlineData("-cvnSpawnerLogLevel", "Quiet", "'Quiet' is not a level (expected All, Trace, Debug, Info, Warn, Error, Fatal, Off)")]
    [InlineData("-cvnSpawnerLogLevel", "Global", "'Global' is not a level")]
    [InlineData("-cvnSpawnerLogLevel", "4", "'4' is not a level")]
    [InlineData("-cvnDatabaseProvider", "Postgres", "'Postgres' is not supported; the supported providers are MySql, Sqlite and DocumentDb")]
    [InlineData("-cvnDatabaseProvider", "mysql", "'mysql' is not supported")]
    public void A_value_that_cannot_be_used_stops_the_start_with_the_switch_name(string name, string value, string says)
    {
        var (errors, _) = Check(name, value);

        // One bad value must give exactly one error; text that is no number, for instance, may not
        // be reported a second time as out of range.
        var error = Assert.Single(errors);
        Assert.StartsWith(name + ": ", error);
        Assert.Contains(says, error);
    }

    /// <summary>
    /// The second row names no provider: -cvnDatabaseConfiguration alone is enough to make a SQL
    /// connection string a conflict. In the third row the error is charged to the configuration
    /// switch, not to the provider.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-cvnDatabaseProvider", "DocumentDb", "-cvnDatabaseConnectionString", "Data Source=x.db" }, "-cvnDatabaseConnectionString: a SQL connection string cannot go with the document database")]
    [InlineData(new[] { "-cvnDatabaseConfiguration", "mongodb://127.0.0.1", "-cvnDatabaseConnectionString", "Server=x" }, "-cvnDatabaseConnectionString: a SQL connection string cannot go with the document database")]
    [InlineData(new[] { "-cvnDatabaseConfiguration", "mongodb://127.0.0.1", "-cvnDatabaseProvider", "Sqlite" }, "-cvnDatabaseConfiguration: the document-database connection string cannot go with -cvnDatabaseProvider Sqlite")]
    public void Switches_of_a_sql_store_beside_the_document_database_stop_the_start(string[] commandLine, string says)
    {
        // Cuts the message at the first " (" and then at the first ";", so only its leading clause
        // is compared and any explanation after it can be reworded freely.
        Assert.Equal(says, Assert.Single(Check(commandLine).Errors).Split(" (")[0].Split(";")[0]);
    }

    [Fact]
    public void The_document_database_alone_passes()
    {
        Assert.Empty(Check("-cvnDatabaseProvider", "DocumentDb").Errors);
        Assert.Empty(Check("-cvnDatabaseProvider", "DocumentDb", "-cvnDatabaseConfiguration", "mongodb://127.0.0.1:27017").Errors);
    }

    [Theory]
    [InlineData("-cvnMasterPort")]
    [InlineData("-cvnRoomName")]
    [InlineData("-cvnPermissionKey")]
    public void A_switch_standing_last_without_its_value_is_an_error_too(string name)
    {
        // The pair in front puts the tested switch at the very end, with no word after it to serve
        // as its value.
        var errors = Check("-scene", "SpawnerScene", name).Errors;
        Assert.Single(errors);
        Assert.StartsWith(name + ": ", errors[0]);
    }

    [Fact]
    public void Values_in_range_and_a_process_without_switches_pass()
    {
        // Takes the limits themselves: ports 0 and 65535, frame rate 1, and 0 for the first-player
        // timeout, where 0 means no limit. Timeouts may have a fraction, and "warn" shows that
        // level names match in any case. The switches without the cvn prefix must not be reported
        // as unknown.
        var (errors, warnings) = Check("-cvnMasterPort", "0", "-cvnRoomPort", "65535", "-cvnTargetFrameRate", "1",
            "-cvnDatabaseProvider", "Sqlite", "-cvnClientValidationTimeout", "2.5", "-cvnConnectionPassword", "secret",
            "-cvnRoomFirstPlayerTimeout", "0", "-cvnRoomTokenTimeout", "3", "-cvnPlayerCountIp", "127.0.0.1", "-cvnPlayerCountPort", "0",
            "-cvnGuessLongestDelay", "2", "-cvnSpawnerLogLevel", "warn", "-scene", "MasterScene", "-dataPath", "/tmp/x");
        Assert.Empty(errors);
        Assert.Empty(warnings);
        Assert.Empty(Check().Errors);
    }

    [Fact]
    public void Unknown_cvn_switches_are_listed_in_one_warning_and_an_empty_connection_password_warns()
    {
        // The misspelt port switch comes twice with different values but may be listed once, and
        // -notOurs is left out because it lacks the prefix.
        var (errors, warnings) = Check("-cvnMasterPortt", "5000", "-cvnConnectionPassword", "", "-cvnStartMastr", "true",
            "-cvnMasterPortt", "1", "-notOurs", "x");

        Assert.Empty(errors);
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.StartsWith("-cvnConnectionPassword is empty"));
        // Compares a whole warning, not a part of it, so the names must stand in the order of
        // their first appearance with nothing after them.
        Assert.Contains("Unknown switches, ignored: -cvnMasterPortt, -cvnStartMastr", warnings);
    }
}
