/*
 * Checks that the static Cvn facade is built once, on the first touch of a member, in a fixed
 * order, and that its members are wired to each other. The constructor resets the facade and
 * installs an argument factory rooted in a temporary directory, so each test triggers its own
 * build. Tests that need switches or control over timing replace Cvn.ArgsFactory before they touch
 * a member, because the factory runs during the build.
 */
using Corvenet.Core.Tests.Support;
using Corvenet.Views;
using Scalo.Engine.Testing;

namespace Corvenet.Core.Tests.Runtime;

/// <summary>The facade and the logger registry are process-wide, so these tests build them afresh, one at a time.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class CvnFacadeTests : IDisposable
{
    /// <summary>
    /// Compared with Cvn.BuildTrace element by element, so moving a build step fails the test even
    /// if each member still gets built.
    /// </summary>
    private static readonly string[] BuildOrder =
    {
        "Helper", "Args", "Localization", "Settings", "Runtime", "Connection", "Client", "Server", "Security", "Create",
        "Concurrency", "Events", "TrafficStatistics", "Options",
    };

    /// <summary>
    /// Starts out empty, so no application.cfg is found in it; the logging test relies on the
    /// warning this causes.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("cvnfacade-").FullName;

    public CvnFacadeTests()
    {
        // xUnit makes a new instance for each test, so the resets run before each one. Without
        // them a facade built earlier would survive, along with its switches and BuildCount.
        Cvn.ResetForTests();
        LogManager.ResetForTests();
        Cvn.ArgsFactory = () => Args();
    }

    public void Dispose()
    {
        // The factory is static and the one set by the constructor captures this instance, whose
        // directory is deleted next; leaving it in place would point later builds at a missing
        // root.
        Cvn.ArgsFactory = static () => new CvnArgs();
        Directory.Delete(_root, recursive: true);
    }

    private CvnArgs Args(params string[] commandLine) =>
        new(new CvnArgsSources(commandLine, Array.Empty<KeyValuePair<string, string>>(), _root, isMobile: false));

    [Fact]
    public void NameAndVersion()
    {
        Assert.Equal("Corvenet", Cvn.Name);
        Assert.Equal("4.17.0", Cvn.Version);
        Assert.Equal(0, Cvn.BuildCount); // constants build nothing
    }

    [Fact]
    public void TwoThreadsTouchingItAtOnceBuildItOnceInOrderAndBothSeeEveryMember()
    {
        using var firstIsBuilding = new ManualResetEventSlim();
        using var secondIsWaiting = new ManualResetEventSlim();
        Cvn.ArgsFactory = () =>
        {
            firstIsBuilding.Set();
            // Hold the build until the other thread is queued behind it (or long enough that it would have been).
            secondIsWaiting.Wait(TimeSpan.FromSeconds(2));
            // The event is set just before the second thread touches Cvn.Options, not once it is
            // blocked there, so this pause gives it time to reach the build in progress.
            Thread.Sleep(50);
            return Args();
        };
        object?[] seenByFirst = Array.Empty<object?>(), seenBySecond = Array.Empty<object?>();

        // The two threads enter through different members, so the order of the build must not
        // depend on which member is touched first.
        var first = new Thread(() => seenByFirst = Members(() => Cvn.Events));
        var second = new Thread(() =>
        {
            firstIsBuilding.Wait();
            secondIsWaiting.Set();
            seenBySecond = Members(() => Cvn.Options);
        });
        first.Start();
        second.Start();
        first.Join();
        second.Join();

        Assert.Equal(1, Cvn.BuildCount);
        Assert.Equal(BuildOrder, Cvn.BuildTrace);
        Assert.All(seenByFirst, Assert.NotNull);
        Assert.All(seenBySecond, Assert.NotNull);
        Assert.Equal(seenByFirst, seenBySecond);
    }

    // The first member touched builds the facade; then every member as that thread sees it.
    private static object?[] Members(Func<object> touch)
    {
        touch();
        return new object?[]
        {
            Cvn.Connection, Cvn.Settings, Cvn.Client, Cvn.Server, Cvn.Security, Cvn.Concurrency, Cvn.Create, Cvn.Helper, Cvn.Events,
            Cvn.Runtime, Cvn.Args, Cvn.TrafficStatistics, Cvn.Options, Cvn.Localization,
        };
    }

    [Fact]
    public void MessagesLoggedBeforeTheLoggerExistsArePrintedOnceItDoes()
    {
        // Has to be in place before the facade is touched, as the build itself prints the warning.
        using var console = new CapturingConsole();

        _ = Cvn.Helper;

        // The switches reader warned about the missing application.cfg before the registry had an appender.
        var warning = Assert.Single(console.Lines, l => l.Line.Contains("application.cfg was not found"));
        Assert.Equal(ConsoleChannel.Warning, warning.Channel);
        Assert.StartsWith("[Warn | Logs] ", warning.Line);
        Assert.True(LogManager.IsInitialized);
        Assert.Equal(0, LogManager.PooledCount);
    }

    [Fact]
    public void MembersReadTheSwitchesTheyDependOn()
    {
        Cvn.ArgsFactory = () => Args("-cvnDefaultLanguage", "de", "-cvnSpawnTaskUniqueCode", "abc");

        Assert.True(Cvn.Server.Spawners.IsSpawnedProccess);
        Assert.Equal("Verbunden", Cvn.Localization["connectionStatusConnected"]);
        // No switch above sets these values, so they are the defaults.
        Assert.Equal(1500, Cvn.Server.Spawners.DefaultPort);
        Assert.Equal(-1, Cvn.Server.Spawners.LastPortTaken);
        Assert.Equal(5f, Cvn.Server.Rooms.AccessProviderTimeout);
    }

    [Fact]
    public void TheHoldersShareTheOneUnconnectedConnectionAndTheCountersAreThePeers()
    {
        var connection = Cvn.Connection;

        Assert.Equal(ConnectionStatus.Disconnected, connection.Status);
        Assert.Same(connection, Cvn.Client.Connection);
        Assert.Same(connection, Cvn.Client.Auth.Connection);
        Assert.Same(connection, Cvn.Server.Profiles.Connection);
        // Sharing one instance means that what the peers count shows up in the facade's
        // statistics, while the server's analytics stay a separate object.
        Assert.Same(Cvn.TrafficStatistics, PeerTraffic.Counters);
        Assert.NotSame(Cvn.TrafficStatistics, Cvn.Server.Analytics);
        Assert.False(Cvn.Options.Has("-resetPasswordEmail"));
        Assert.Equal("default", Cvn.Events.Name);
    }

    [Fact]
    public void AFactoryRegistersItsAccessorsWithTheFacadesRegistry()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        // The factory is an engine component, so it needs a started host and an object to sit on.
        var factory = bed.Host.CreateObject("accessors").AddComponent<MemoryAccessorFactory>();

        factory.CreateAccessors();

        Assert.NotNull(Cvn.Server.DbAccessors.GetAccessor<IMemoryStore>());
        Assert.Equal(nameof(MemoryAccessorFactory), factory.LoggerName);
    }

    public interface IMemoryStore : IDatabaseAccessor
    {
    }

    private sealed class MemoryStore : IMemoryStore
    {
        public void Dispose()
        {
        }
    }

    private sealed class MemoryAccessorFactory : DatabaseAccessorFactory
    {
        public string LoggerName => logger.Name;

        public override void CreateAccessors() => Cvn.Server.DbAccessors.AddAccessor(new MemoryStore());
    }
}
