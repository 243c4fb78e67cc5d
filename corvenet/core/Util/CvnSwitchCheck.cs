using System.Globalization;
using System.Reflection;

namespace Corvenet.Core;

/// <summary>
/// Checks the switches a process was started with before anything uses them. The readers of <see cref="CvnArgs"/>
/// never fail (a value that does not convert gives the default), which suits code but hides an operator's typo:
/// a port "abc" silently became the default port and a frame rate of 0 a busy loop. This check names the switch.
/// </summary>
public static class CvnSwitchCheck
{
    /// <summary>The database kinds the stores support (switch -cvnDatabaseProvider), as the switch spells them.</summary>
    public static readonly IReadOnlyList<string> SupportedProviders = ["MySql", "Sqlite", DocumentDbProvider];

    /// <summary>The provider word of the document-database server, the one kind that is not SQL.</summary>
    public const string DocumentDbProvider = "DocumentDb";

    private const int MaxPort = 65535;

    // Whole-number switches and the values that make sense for them.
    private static readonly (string Name, long Min, long Max)[] WholeNumbers =
    [
        ("-cvnMasterPort", 0, MaxPort),
        ("-cvnWebPort", 0, MaxPort),
        ("-cvnRoomPort", 0, MaxPort),
        ("-cvnRoomLocalPort", 0, MaxPort),
        ("-cvnRoomDefaultPort", 0, MaxPort),
        ("-cvnDashboardPort", 0, MaxPort),
        ("-cvnPlayerCountPort", 0, MaxPort),
        ("-cvnApiPort", 0, MaxPort),
        ("-cvnSmtpPort", 0, MaxPort),
        ("-cvnRoomMaxConnections", 0, ushort.MaxValue),
        ("-cvnMaxProcesses", 0, int.MaxValue),
        ("-cvnSpawnTaskId", -1, int.MaxValue),
        ("-cvnLobbyId", -1, int.MaxValue),
        ("-cvnTargetFrameRate", 1, 1000),
        ("-cvnRsaKeySize", 1024, 16384),
        ("-cvnSmtpTimeout", 0, int.MaxValue),
        (ServerBehaviour.MaxConnectionsSwitch, 0, ushort.MaxValue),
        (WsServerSocket.UnfinishedMessagesBudgetSwitch, 1, 1024 * 1024),
    ];

    // Switches in seconds, which must be above zero.
    private static readonly string[] PositiveSeconds =
    [
        "-cvnClientInactivityTimeout",
        "-cvnClientValidationTimeout",
        "-cvnAnalyticsSendInterval",
        "-cvnWebServerHeartbeatCheckInterval",
        WsServerSocket.MessageCompletionTimeoutSwitch,
        "-cvnRoomTokenTimeout",
        "-cvnGuessLongestDelay",
    ];

    // Switches in seconds where 0 means no limit.
    private static readonly string[] NonNegativeSeconds =
    [
        "-cvnRoomFirstPlayerTimeout",
    ];

    // Read by the toolkit's components but not named in CvnArgNames.
    private static readonly string[] OtherKnown =
    [
        "-cvnConnectionPassword", "-cvnSecuritySalt", "-cvnRsaKeySize", "-cvnTokenSecret", "-cvnUseDefaultCredentials",
        "-cvnDefaultPassword", "-cvnDefaultEmail", "-cvnDefaultUsername", "-cvnRememberUser", ServerBehaviour.MaxConnectionsSwitch,
        WsServerSocket.MessageCompletionTimeoutSwitch, WsServerSocket.UnfinishedMessagesBudgetSwitch,
        // The spawner's player count endpoint (ServerStatusAPI).
        "-cvnPlayerCountIp", "-cvnPlayerCountPort",
    ];

    /// <summary>
    /// What is wrong with the switches: <paramref name="errors"/> stop the start (each names its switch and what it
    /// needs), <paramref name="warnings"/> do not. Unknown "-cvn" switches are looked for on
    /// <paramref name="commandLine"/> only: the environment holds the variables of everything else as well.
    /// </summary>
    public static void Check(CvnArgs args, IReadOnlyList<string> commandLine, out List<string> errors, out List<string> warnings)
    {
        errors = [];
        warnings = [];
        foreach (var (name, min, max) in WholeNumbers)
        {
            if (!args.IsProvided(name))
                continue;
            var text = args.AsString(name, string.Empty);
            if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                errors.Add($"{name}: '{text}' is not a whole number (expected {min} to {max})");
            else if (value < min || value > max)
                errors.Add($"{name}: {value} is out of range (expected {min} to {max})");
        }

        foreach (var name in PositiveSeconds)
        {
            if (!args.IsProvided(name))
                continue;
            var text = args.AsString(name, string.Empty);
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !float.IsFinite(seconds))
                errors.Add($"{name}: '{text}' is not a number of seconds");
            else if (seconds <= 0)
                errors.Add($"{name}: {text} must be above 0 seconds");
        }

        foreach (var name in NonNegativeSeconds)
        {
            if (!args.IsProvided(name))
                continue;
            var text = args.AsString(name, string.Empty);
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !float.IsFinite(seconds) || seconds < 0)
                errors.Add($"{name}: '{text}' is not a number of seconds from 0 (no limit) up");
        }

        var logLevel = args.Names.SpawnerLogLevel;
        if (args.IsProvided(logLevel) && !TryParseLogLevel(args.AsString(logLevel, string.Empty), out _))
            errors.Add($"{logLevel}: '{args.AsString(logLevel, string.Empty)}' is not a level (expected {string.Join(", ", LogLevelNames)})");

        var provider = args.Names.DatabaseProvider;
        if (args.IsProvided(provider))
        {
            var kind = args.AsString(provider, string.Empty);
            if (!SupportedProviders.Contains(kind))
                errors.Add($"{provider}: '{kind}' is not supported; the supported providers are {string.Join(", ", SupportedProviders.Take(SupportedProviders.Count - 1))} and {SupportedProviders[^1]}");
        }
        CheckStoreChoice(args, errors);

        if (args.IsProvided("-cvnConnectionPassword") && args.AsString("-cvnConnectionPassword", "x").Length == 0)
            warnings.Add("-cvnConnectionPassword is empty: any client that sends an empty password is let in");

        // Every switch takes the next argument as its value: one standing last would read the environment's first
        // variable name instead, which is after the command line in the switch list.
        if (commandLine.Count > 0 && commandLine[^1].StartsWith("-cvn", StringComparison.Ordinal)
            && !errors.Exists(e => e.StartsWith(commandLine[^1] + ": ", StringComparison.Ordinal)))
            errors.Add($"{commandLine[^1]}: no value follows it (give the value after the switch)");

        var known = KnownSwitches(args.Names);
        var unknown = new List<string>();
        foreach (var arg in commandLine)
        {
            if (arg.StartsWith("-cvn", StringComparison.Ordinal) && !known.Contains(arg) && !unknown.Contains(arg))
                unknown.Add(arg);
        }
        if (unknown.Count > 0)
            warnings.Add("Unknown switches, ignored: " + string.Join(", ", unknown));
    }

    // The document-database server and a SQL database are two stores: a master given switches of both would keep
    // its accounts in one and leave the operator believing they are in the other.
    private static void CheckStoreChoice(CvnArgs args, List<string> errors)
    {
        var names = args.Names;
        var kind = args.IsProvided(names.DatabaseProvider) ? args.AsString(names.DatabaseProvider, string.Empty) : null;
        var documentDb = kind == DocumentDbProvider || args.IsProvided(names.DatabaseConfiguration);
        if (!documentDb)
            return;
        if (args.IsProvided(names.DatabaseConnectionString))
        {
            errors.Add($"{names.DatabaseConnectionString}: a SQL connection string cannot go with the document database "
                       + $"({names.DatabaseProvider} {DocumentDbProvider} or {names.DatabaseConfiguration}); give the switches of one store");
        }
        if (kind is "MySql" or "Sqlite")
        {
            errors.Add($"{names.DatabaseConfiguration}: the document-database connection string cannot go with "
                       + $"{names.DatabaseProvider} {kind}; give the switches of one store");
        }
    }

    // The levels a switch may name; Global is the registry's business, not a level to set a logger to by hand.
    private static readonly string[] LogLevelNames = ["All", "Trace", "Debug", "Info", "Warn", "Error", "Fatal", "Off"];

    /// <summary>The level named by switch <paramref name="name"/> (any case), or <paramref name="fallback"/> when it is absent or names none.</summary>
    public static LogLevel ReadLogLevel(CvnArgs args, string name, LogLevel fallback)
    {
        ArgumentNullException.ThrowIfNull(args);
        return args.IsProvided(name) && TryParseLogLevel(args.AsString(name, string.Empty), out var level) ? level : fallback;
    }

    private static bool TryParseLogLevel(string text, out LogLevel level)
    {
        level = default;
        foreach (var name in LogLevelNames)
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
                return Enum.TryParse(name, out level);
        }
        return false;
    }

    private static HashSet<string> KnownSwitches(CvnArgNames names)
    {
        var known = new HashSet<string>(OtherKnown, StringComparer.Ordinal);
        foreach (var property in typeof(CvnArgNames).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.PropertyType == typeof(string) && property.GetValue(names) is string name)
                known.Add(name);
        }
        return known;
    }
}
