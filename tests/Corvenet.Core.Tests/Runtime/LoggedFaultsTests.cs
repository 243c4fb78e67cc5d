/*
 * Provokes one fault at a time in the configuration, event channel, localization, database
 * registry, web request and timer code, and compares what was logged with the exact lines or
 * counts expected. A test does its setup first and opens a LogCapture just before the step under
 * test, so entries logged during setup stay out of the assertions. Two quiet cases check the
 * reverse, that healthy input logs nothing. The class shares an xUnit collection with other
 * console tests, which keeps them from running in parallel with it.
 */
using Corvenet.Core.Tests.Support;
using Corvenet.Views;
using Scalo.TestSupport;

namespace Corvenet.Core.Tests.Runtime;

/// <summary>What the runtime, the switches, the event channel and the text tables log when something is wrong.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class LoggedFaultsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so the directory starts empty each
    /// time and one test's application.cfg can't be seen by the next.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("cvnlogs-").FullName;

    /// <summary>
    /// The delete has to be recursive because tests leave application.cfg behind, as a file or as a
    /// directory, and a plain delete refuses a directory that isn't empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Both lists of sources are empty, so the outcome depends on what lies in the root directory
    /// and on the mobile flag.
    /// </summary>
    private CvnArgs Args(bool isMobile = false) =>
        new(new CvnArgsSources(Array.Empty<string>(), Array.Empty<KeyValuePair<string, string>>(), _root, isMobile));

    [Fact]
    public void AMissingConfigurationFileIsCreatedWithAWarning()
    {
        using var log = new LogCapture();
        Args();

        var warning = Assert.Single(log.At(LogLevel.Warn));
        Assert.Contains("application.cfg was not found", warning);
        Assert.True(File.Exists(Path.Combine(_root, "application.cfg")));
    }

    [Fact]
    public void AnUnreadableConfigurationFileIsReadAsEmptyWithAWarning()
    {
        // A directory that bears the file's name occupies the path but can't be opened as a file,
        // which gives a read failure without touching permissions.
        Directory.CreateDirectory(Path.Combine(_root, "application.cfg"));
        using var log = new LogCapture();

        Args();

        var warning = Assert.Single(log.At(LogLevel.Warn));
        Assert.Contains("could not be read", warning);
    }

    [Fact]
    public void AnExistingConfigurationFileAndMobileBuildsLogNothing()
    {
        File.WriteAllText(Path.Combine(_root, "application.cfg"), "-a=b\n");
        // One capture spans both builds, so a line from either the desktop or the mobile arguments
        // would fail the test.
        using var log = new LogCapture();

        Args();
        Args(isMobile: true);

        Assert.Empty(log.Entries);
    }

    [Fact]
    public void AThrowingListenerLogsOneErrorPerRaise()
    {
        var channel = new CvnEventsChannel();
        // The healthy listener is there to show that the one error comes from the throwing
        // listener. Invoke must also return normally, or the exception would end the test here.
        channel.AddListener("e", _ => { });
        channel.AddListener("e", _ => throw new InvalidOperationException("listener fault"));
        using var log = new LogCapture();

        channel.Invoke("e");

        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("listener fault", error.Text);
    }

    [Fact]
    public void ARowWithTooManyCellsLogsTheTwoParsingErrors()
    {
        var args = Args(isMobile: true);
        using var log = new LogCapture();

        // The row "bad ;text;" splits into three cells under a two-column header. The key keeps
        // its trailing space, which is why the expected message has two spaces after "bad".
        _ = new CvnLocalization(args, name => name == CvnLocalization.BaseTableResource ? "k;en\nbad ;text;\n" : null);

        Assert.Equal(new[]
        {
            "An error occurred during localization parsing",
            "The row with the key bad  has more columns than the table has. Make sure that the string does not have an extra separator ;",
        }, log.At(LogLevel.Error));
    }

    [Fact]
    public void TablesWithOnlyAHeaderOrNothingLogNothing()
    {
        var args = Args(isMobile: true);
        using var log = new LogCapture();

        // The base table has a header without rows and every other resource is an empty string,
        // where the test above returns null for them.
        _ = new CvnLocalization(args, name => name == CvnLocalization.BaseTableResource ? "k;en\n" : "");

        Assert.Empty(log.Entries);
    }

    [Fact]
    public void ReplacingADatabaseAccessorWarnsWithItsTypeName()
    {
        var registry = new CvnDbAccessor();
        using var log = new LogCapture();
        registry.AddAccessor(new Accessor());
        // The first registration is silent and the second replaces it, so exactly one warning is
        // due. The message is compared whole, spelling included.
        registry.AddAccessor(new Accessor());

        Assert.Equal(new[] { $"Database accessor of type {typeof(Accessor).FullName} was overwriten" }, log.At(LogLevel.Warn));
    }

    [Fact]
    public void AFailedGetLogsWhatWentWrongAndGivesEmpty()
    {
        using var log = new LogCapture();
        // The server is disposed before the second request. An HTTP error status and a refused
        // connection both end in an empty string, and they differ in the logged text, since a
        // refused connection has no status to report.
        using (var server = new OneShotHttpServer(404, "nope"))
            Assert.Equal("", NetWebRequests.Get(server.BaseAddress + "/x"));
        Assert.Equal("", NetWebRequests.Get("http://127.0.0.1:" + CvnHelperTests.ClosedPort() + "/x"));

        Assert.Equal(new[]
        {
            "The following error occurred : NotFound, X",
            "The following error occurred : ConnectionError",
        }, log.At(LogLevel.Error));
    }

    [Fact]
    public void FailingTickSubscribersQueuedActionsAndUpdatablesAreLoggedAsErrors()
    {
        using var bed = new Scalo.Engine.Testing.EngineTestBed();
        bed.Start();
        CvnTimer.OnTickEvent += _ => throw new InvalidOperationException("tick fault");
        CvnTimer.RunInMainThread(() => throw new InvalidOperationException("action fault"));
        CvnUpdateRunner.Add(new FailingUpdatable());
        using var log = new LogCapture();

        // 1.1 seconds is long enough for one timer tick, so the tick fault and the queued action
        // are each expected once. The action is dropped after it throws rather than tried again.
        bed.Run(1.1);

        var errors = log.At(LogLevel.Error);
        Assert.Single(errors, e => e.Contains("tick fault"));
        Assert.Single(errors, e => e.Contains("action fault"));
        // 55 faults in 1.1 seconds is one for every 20 ms update (1.1 / 0.02 = 55), so a throwing
        // updatable stays registered and is called again at the next update.
        Assert.Equal(55, errors.Count(e => e.Contains("update fault")));
    }

    /// <summary>
    /// Throws at every call, so the number of logged faults equals the number of updates run.
    /// </summary>
    private sealed class FailingUpdatable : IUpdatable
    {
        public void DoUpdate() => throw new InvalidOperationException("update fault");
    }

    private sealed class Accessor : IDatabaseAccessor
    {
        public void Dispose()
        {
        }
    }
}
