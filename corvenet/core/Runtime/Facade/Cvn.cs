using Corvenet.Views;

namespace Corvenet.Core;

/// <summary>
/// The toolkit's process-wide facade: the client connection, the API holders, the switches, the text tables, the
/// event channel, the helpers and the counters. The first use of any member builds all of them, once, in a fixed
/// order (the switches before everything that reads them, the settings before the connection they make); a thread
/// that touches the facade meanwhile waits and then sees every member made. Members are read from any thread after.
/// </summary>
public static class Cvn
{
    /// <summary>The toolkit's version.</summary>
    public const string Version = "4.17.0";

    /// <summary>The toolkit's name.</summary>
    public const string Name = "Corvenet";

    private static readonly object BuildLock = new();
    private static volatile bool _built;
    private static bool _building;

    private static IClientSocket? _connection;
    private static CvnAdvancedSettings? _settings;
    private static CvnClient? _client;
    private static CvnServer? _server;
    private static CvnConcurrency? _concurrency;
    private static CvnCreate? _create;
    private static CvnSecurity? _security;
    private static CvnHelper? _helper;
    private static CvnEventsChannel? _events;
    private static CvnRuntime? _runtime;
    private static CvnArgs? _args;
    private static CvnTrafficStatistics? _trafficStatistics;
    private static CvnProperties? _options;
    private static CvnLocalization? _localization;

    /// <summary>Makes the switches reader; tests point it away from the real process.</summary>
    internal static Func<CvnArgs> ArgsFactory { get; set; } = static () => new CvnArgs();

    /// <summary>The members in the order they were made by the last build.</summary>
    internal static List<string> BuildTrace { get; } = new();

    /// <summary>How many times the facade was built (once per process outside tests).</summary>
    internal static int BuildCount { get; private set; }

    /// <summary>The process's client connection (to the master server); made unconnected.</summary>
    public static IClientSocket Connection { get => Get(ref _connection); set => Set(ref _connection, value); }

    /// <summary>The socket factories and the logging controller.</summary>
    public static CvnAdvancedSettings Settings { get => Get(ref _settings); set => Set(ref _settings, value); }

    /// <summary>The API holders of the client modules on <see cref="Connection"/>.</summary>
    public static CvnClient Client { get => Get(ref _client); set => Set(ref _client, value); }

    /// <summary>The server-side API holders on <see cref="Connection"/> and the database accessor registry.</summary>
    public static CvnServer Server { get => Get(ref _server); set => Set(ref _server, value); }

    /// <summary>Main-thread dispatch.</summary>
    public static CvnConcurrency Concurrency { get => Get(ref _concurrency); set => Set(ref _concurrency, value); }

    /// <summary>Factories of sockets, loggers and messages.</summary>
    public static CvnCreate Create { get => Get(ref _create); set => Set(ref _create, value); }

    /// <summary>The access check, per-connection session keys, password hashes and AES envelopes.</summary>
    public static CvnSecurity Security { get => Get(ref _security); set => Set(ref _security, value); }

    /// <summary>Identifiers and random strings.</summary>
    public static CvnHelper Helper { get => Get(ref _helper); set => Set(ref _helper, value); }

    /// <summary>The application event channel.</summary>
    public static CvnEventsChannel Events { get => Get(ref _events); set => Set(ref _events, value); }

    /// <summary>The editor test and quitting.</summary>
    public static CvnRuntime Runtime { get => Get(ref _runtime); set => Set(ref _runtime, value); }

    /// <summary>The parsed switches.</summary>
    public static CvnArgs Args { get => Get(ref _args); set => Set(ref _args, value); }

    /// <summary>The byte counters of every peer of the process.</summary>
    public static CvnTrafficStatistics TrafficStatistics
    {
        get => Get(ref _trafficStatistics);
        set
        {
            Set(ref _trafficStatistics, value);
            PeerTraffic.Counters = value;
        }
    }

    /// <summary>A general options map, empty at start.</summary>
    public static CvnProperties Options { get => Get(ref _options); set => Set(ref _options, value); }

    /// <summary>The toolkit's text tables.</summary>
    public static CvnLocalization Localization { get => Get(ref _localization); set => Set(ref _localization, value); }

    private static T Get<T>(ref T? field) where T : class
    {
        EnsureBuilt();
        return field ?? throw new InvalidOperationException(
            $"Cvn.{typeof(T).Name} is used while the facade is still making the members before it; " +
            "the facade builds its switches, text tables and settings first, so read only those during their construction.");
    }

    private static void Set<T>(ref T? field, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        EnsureBuilt();
        field = value;
    }

    private static void EnsureBuilt()
    {
        if (_built)
            return;
        lock (BuildLock)
        {
            // The building thread itself comes back here when a member's constructor reads an earlier member
            // (the text tables read the switches); it gets the members made so far.
            if (_built || _building)
                return;
            _building = true;
            try
            {
                Build();
                _built = true;
            }
            finally
            {
                _building = false;
            }
        }
    }

    // The order matters: switches before whatever reads them (text tables, spawners holder, security), the
    // settings before the connection their factory makes. Messages logged before step 4 wait in the early pool.
    private static void Build()
    {
        BuildTrace.Clear();
        BuildCount++;
        _helper = Made(new CvnHelper(), nameof(Helper));
        _args = Made(ArgsFactory(), nameof(Args));
        _localization = Made(new CvnLocalization(), nameof(Localization));
        _settings = Made(new CvnAdvancedSettings(), nameof(Settings));
        _runtime = Made(new CvnRuntime(), nameof(Runtime));
        _connection = Made(_settings.ClientSocketFactory(), nameof(Connection));
        _client = Made(new CvnClient(_connection), nameof(Client));
        _server = Made(new CvnServer(_connection), nameof(Server));
        _security = Made(new CvnSecurity(_connection, _args), nameof(Security));
        // Every client socket's access check goes through the security holder from here on.
        WsClientSocket.SecurityStep = static (connection, callback) => Security.AuthenticateConnection(connection, callback);
        _create = Made(new CvnCreate(), nameof(Create));
        _concurrency = Made(new CvnConcurrency(), nameof(Concurrency));
        _events = Made(new CvnEventsChannel(), nameof(Events));
        _trafficStatistics = Made(new CvnTrafficStatistics(), nameof(TrafficStatistics));
        PeerTraffic.Counters = _trafficStatistics;
        _options = Made(new CvnProperties(), nameof(Options));
    }

    private static T Made<T>(T member, string name)
    {
        BuildTrace.Add(name);
        return member;
    }

    /// <summary>Forgets every member, so the next use builds the facade again (tests of the build itself).</summary>
    internal static void ResetForTests()
    {
        lock (BuildLock)
        {
            _built = false;
            _connection = null;
            _settings = null;
            _client = null;
            _server = null;
            _concurrency = null;
            _create = null;
            _security = null;
            _helper = null;
            _events = null;
            _runtime = null;
            _args = null;
            _trafficStatistics = null;
            _options = null;
            _localization = null;
            BuildTrace.Clear();
            BuildCount = 0;
        }
    }
}
