using System.Collections;

namespace Corvenet.Core;

/// <summary>
/// Where <see cref="CvnArgs"/> takes its list from: the command line, the environment, the folder that holds
/// <c>application.cfg</c> (empty: the working directory) and whether the process runs as a mobile build (which reads
/// the command line only).
/// </summary>
internal sealed class CvnArgsSources
{
    public CvnArgsSources(
        IReadOnlyList<string> commandLine,
        IEnumerable<KeyValuePair<string, string>> environment,
        string configRoot,
        bool isMobile)
    {
        CommandLine = commandLine;
        Environment = environment;
        ConfigRoot = configRoot;
        IsMobile = isMobile;
    }

    public IReadOnlyList<string> CommandLine { get; }

    public IEnumerable<KeyValuePair<string, string>> Environment { get; }

    public string ConfigRoot { get; }

    public bool IsMobile { get; }

    /// <summary>The real process: its arguments without the program path, its environment, the working directory.</summary>
    public static CvnArgsSources FromProcess()
    {
        string[] all = System.Environment.GetCommandLineArgs();
        string[] commandLine = all.Length > 1 ? all[1..] : Array.Empty<string>();
        return new CvnArgsSources(commandLine, ProcessEnvironment(), string.Empty, PlatformIsMobile());
    }

    private static IEnumerable<KeyValuePair<string, string>> ProcessEnvironment()
    {
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (DictionaryEntry entry in System.Environment.GetEnvironmentVariables())
            pairs.Add(new KeyValuePair<string, string>((string)entry.Key, (string?)entry.Value ?? string.Empty));
        return pairs;
    }

    // A mobile build reads its command line only; the engine host knows the platform (desktop unless declared).
    private static bool PlatformIsMobile() => Scalo.Engine.EngineHost.Current?.Application.IsMobilePlatform ?? false;
}
