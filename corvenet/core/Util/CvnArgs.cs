using System.Globalization;

namespace Corvenet.Core;

/// <summary>
/// The process's switches. One argument list is built at construction: the command line, then (off mobile) one
/// "-NAME VALUE" pair per environment variable, then the key/value lines of <c>application.cfg</c>. Readers take the
/// element after the first element equal to the switch, so the command line wins over the environment and both win
/// over the file. A reader never fails: a missing switch, a switch standing last or a value that does not convert
/// all give the caller's default. Numbers are read with the invariant culture, so a server behaves the same under
/// any locale. Built once by the facade; read-only afterwards, so any thread may read it.
/// </summary>
public sealed class CvnArgs
{
    /// <summary>File name of the configuration file looked for in the working directory.</summary>
    public const string ConfigFileName = "application.cfg";

    private readonly string[] _args;

    /// <summary>Reads the process's command line and, off mobile, its environment and <c>application.cfg</c>.</summary>
    public CvnArgs() : this(CvnArgsSources.FromProcess())
    {
    }

    /// <summary>Builds the list from the given sources (tests and tools use this to stay off the real process).</summary>
    internal CvnArgs(CvnArgsSources sources)
    {
        _args = ParseArguments(sources);
        Names = new CvnArgNames();

        StartMaster = AsBool(Names.StartMaster, false);
        StartSpawner = AsBool(Names.StartSpawner, false);
        StartClientConnection = AsBool(Names.StartClientConnection, false);
        MasterPort = AsInt(Names.MasterPort, 5000);
        MasterIp = AsString(Names.MasterIp, "127.0.0.1");
        WebAddress = AsString(Names.WebAddress, "127.0.0.1");
        WebPort = AsInt(Names.WebPort, 8080);
        RoomName = AsString(Names.RoomName, string.Empty);
        RoomIp = AsString(Names.RoomIp, "127.0.0.1");
        // Ports travel as unsigned 16-bit values; an out-of-range number keeps its low 16 bits (70000 -> 4464).
        RoomPort = unchecked((ushort)AsInt(Names.RoomPort, 7777));
        RoomLocalIp = AsString(Names.RoomLocalIp, "192.168.0.0");
        RoomLocalPort = unchecked((ushort)AsInt(Names.RoomLocalPort, 7777));
        RoomDefaultPort = AsInt(Names.RoomDefaultPort, 1500);
        RoomClientUseSecure = AsBool(Names.RoomClientUseSecure, false);
        RoomExecutablePath = AsString(Names.RoomExecutablePath, string.Empty);
        RoomRegion = AsString(Names.RoomRegion, string.Empty);
        RoomMaxConnections = unchecked((ushort)AsInt(Names.RoomMaxConnections, 10));
        RoomIsPrivate = AsBool(Names.RoomIsPrivate, false);
        RoomPassword = AsString(Names.RoomPassword, string.Empty);
        SpawnTaskId = AsInt(Names.SpawnTaskId, -1);
        SpawnTaskUniqueCode = AsString(Names.SpawnTaskUniqueCode, string.Empty);
        MaxProcesses = AsInt(Names.MaxProcesses, 0);
        LoadScene = AsString(Names.RoomOnlineScene, string.Empty);
        DatabaseConnectionString = AsString(Names.DatabaseConnectionString, string.Empty);
        DatabaseConfiguration = AsString(Names.DatabaseConfiguration, string.Empty);
        DatabaseProvider = AsString(Names.DatabaseProvider, string.Empty);
        LobbyId = AsInt(Names.LobbyId, -1);
        UseWebSockets = AsBool(Names.UseWebSockets, false);
        UseSecure = AsBool(Names.UseSecure, false);
        CertificatePath = AsString(Names.CertificatePath, string.Empty);
        CertificatePassword = AsString(Names.CertificatePassword, string.Empty);
        UseDevMode = AsBool(Names.UseDevMode, false);
        TargetFrameRate = AsInt(Names.TargetFrameRate, 60);
        DefaultLanguage = AsString(Names.DefaultLanguage, string.Empty);
    }

    /// <summary>The names of the well-known switches.</summary>
    public CvnArgNames Names { get; set; }

    /// <summary>"-cvnStartMaster", default false.</summary>
    public bool StartMaster { get; }
    /// <summary>"-cvnStartSpawner", default false.</summary>
    public bool StartSpawner { get; }
    /// <summary>"-cvnStartClientConnection", default false.</summary>
    public bool StartClientConnection { get; }
    /// <summary>"-cvnMasterPort", default 5000.</summary>
    public int MasterPort { get; }
    /// <summary>"-cvnMasterIp", default "127.0.0.1".</summary>
    public string MasterIp { get; }
    /// <summary>"-cvnWebAddress", default "127.0.0.1".</summary>
    public string WebAddress { get; }
    /// <summary>"-cvnWebPort", default 8080.</summary>
    public int WebPort { get; }
    /// <summary>"-cvnRoomName", default empty.</summary>
    public string RoomName { get; }
    /// <summary>"-cvnRoomIp", default "127.0.0.1".</summary>
    public string RoomIp { get; }
    /// <summary>"-cvnRoomPort", default 7777 (low 16 bits of the number given).</summary>
    public ushort RoomPort { get; }
    /// <summary>"-cvnLoalRoomIp", default "192.168.0.0".</summary>
    public string RoomLocalIp { get; }
    /// <summary>"-cvnRoomLocalPort", default 7777 (low 16 bits of the number given).</summary>
    public ushort RoomLocalPort { get; }
    /// <summary>"-cvnRoomDefaultPort", default 1500.</summary>
    public int RoomDefaultPort { get; }
    /// <summary>"-cvnRoomClientUseSecure", default false.</summary>
    public bool RoomClientUseSecure { get; }
    /// <summary>"-cvnRoomExe", default empty.</summary>
    public string RoomExecutablePath { get; }
    /// <summary>"-cvnRoomRegion", default empty.</summary>
    public string RoomRegion { get; }
    /// <summary>"-cvnRoomMaxConnections", default 10 (low 16 bits of the number given).</summary>
    public ushort RoomMaxConnections { get; }
    /// <summary>"-cvnRoomIsPrivate", default false.</summary>
    public bool RoomIsPrivate { get; }
    /// <summary>"-cvnRoomPassword", default empty.</summary>
    public string RoomPassword { get; }
    /// <summary>"-cvnSpawnTaskId", default -1.</summary>
    public int SpawnTaskId { get; }
    /// <summary>"-cvnSpawnTaskUniqueCode", default empty.</summary>
    public string SpawnTaskUniqueCode { get; }
    /// <summary>"-cvnMaxProcesses", default 0.</summary>
    public int MaxProcesses { get; }
    /// <summary>"-cvnRoomOnlineScene", default empty.</summary>
    public string LoadScene { get; }
    /// <summary>"-cvnDatabaseConnectionString", default empty.</summary>
    public string DatabaseConnectionString { get; }
    /// <summary>"-cvnDatabaseConfiguration", default empty.</summary>
    public string DatabaseConfiguration { get; }
    /// <summary>"-cvnDatabaseProvider", default empty.</summary>
    public string DatabaseProvider { get; }
    /// <summary>"-cvnLobbyId", default -1.</summary>
    public int LobbyId { get; }
    /// <summary>"-cvnUseWebSockets", default false.</summary>
    public bool UseWebSockets { get; }
    /// <summary>"-cvnUseSecure", default false.</summary>
    public bool UseSecure { get; }
    /// <summary>"-cvnCertificatePath", default empty.</summary>
    public string CertificatePath { get; }
    /// <summary>"-cvnCertificatePassword", default empty.</summary>
    public string CertificatePassword { get; }
    /// <summary>"-cvnUseDevMode", default false.</summary>
    public bool UseDevMode { get; }
    /// <summary>"-cvnTargetFrameRate", default 60.</summary>
    public int TargetFrameRate { get; }
    /// <summary>"-cvnDefaultLanguage", default empty.</summary>
    public string DefaultLanguage { get; }

    /// <summary>Whether any element of the list equals <paramref name="argName"/> exactly.</summary>
    public bool IsProvided(string argName) => IndexOf(argName) >= 0;

    /// <summary>
    /// The element after the first element equal to <paramref name="argName"/>; <paramref name="defaultValue"/> when
    /// the switch is missing or stands last.
    /// </summary>
    public string AsString(string argName, string defaultValue)
    {
        int index = IndexOf(argName);
        if (index < 0 || index + 1 >= _args.Length)
            return defaultValue;
        return _args[index + 1];
    }

    /// <summary>The switch's value as a 32-bit integer (sign, digits, surrounding blanks); the default otherwise.</summary>
    public int AsInt(string argName, int defaultValue)
    {
        string text = AsString(argName, defaultValue.ToString(CultureInfo.InvariantCulture));
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : defaultValue;
    }

    /// <summary>The switch's value as a float in invariant notation ("1.5", "2e3", "1,000.5"); the default otherwise.</summary>
    public float AsFloat(string argName, float defaultValue)
    {
        string text = AsString(argName, defaultValue.ToString("R", CultureInfo.InvariantCulture));
        return float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float value)
            ? value
            : defaultValue;
    }

    /// <summary>
    /// The switch's value as a bool: "true" or "false" in any case, surrounding blanks ignored; the default
    /// otherwise. A bool switch needs an explicit value (<c>-cvnStartSpawner true</c>).
    /// </summary>
    public bool AsBool(string argName, bool defaultValue)
    {
        string text = AsString(argName, defaultValue ? bool.TrueString : bool.FalseString);
        return bool.TryParse(text, out bool value) ? value : defaultValue;
    }

    /// <summary>
    /// The switch's value as a member of <typeparamref name="T"/>: its exact (case-sensitive) name or the number of a
    /// defined member; the default otherwise.
    /// </summary>
    public T AsEnum<T>(string argName, T defaultValue) where T : struct, Enum
    {
        if (!IsProvided(argName))
            return defaultValue;
        string text = AsString(argName, string.Empty);
        foreach (string name in Enum.GetNames<T>())
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
                return Enum.Parse<T>(name);
        }
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            && Enum.TryParse(text, ignoreCase: false, out T numbered)
            && Enum.IsDefined(numbered))
            return numbered;
        return defaultValue;
    }

    /// <summary>Every element of the list that begins with <paramref name="keysFilter"/>, in list order (values included).</summary>
    public string[] FindKeys(string keysFilter)
    {
        var found = new List<string>();
        foreach (string arg in _args)
        {
            if (arg.StartsWith(keysFilter, StringComparison.Ordinal))
                found.Add(arg);
        }
        return found.ToArray();
    }

    /// <summary>The whole list joined with single blanks.</summary>
    public override string ToString() => string.Join(" ", _args);

    /// <summary>
    /// The path of <c>application.cfg</c> under <paramref name="rootPath"/> (empty: the working directory), creating
    /// the file empty when it is missing.
    /// </summary>
    public static string AppConfigFile(string rootPath)
    {
        string root = string.IsNullOrEmpty(rootPath) ? Directory.GetCurrentDirectory() : rootPath;
        string path = Path.Combine(root, ConfigFileName);
        if (!File.Exists(path))
            File.Create(path).Dispose();
        return path;
    }

    private int IndexOf(string argName)
    {
        for (int i = 0; i < _args.Length; i++)
        {
            if (string.Equals(_args[i], argName, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    private static string[] ParseArguments(CvnArgsSources sources)
    {
        var list = new List<string>(sources.CommandLine);
        if (sources.IsMobile)
            return list.ToArray();

        string[] lines = ReadConfigLines(sources.ConfigRoot);

        foreach (var variable in sources.Environment)
        {
            list.Add("-" + variable.Key);
            list.Add(variable.Value);
        }

        foreach (string line in lines)
        {
            if (IsComment(line))
                continue;
            if (!Parse(line, "=", out string key, out string value))
                continue;
            // Nothing is trimmed: "key = value" gives a key with a trailing blank, which matches no switch.
            if (key.Length == 0 || list.Contains(key))
                continue;
            list.Add(key);
            list.Add(value);
        }
        return list.ToArray();
    }

    // A missing or unreadable file must not stop the toolkit from starting: it counts as empty, loudly.
    private static string[] ReadConfigLines(string rootPath)
    {
        string root = string.IsNullOrEmpty(rootPath) ? Directory.GetCurrentDirectory() : rootPath;
        string path = Path.Combine(root, ConfigFileName);
        // Path.Exists: something else in the file's place (a folder) is unreadable, not missing.
        if (!Path.Exists(path))
        {
            string outcome;
            try
            {
                AppConfigFile(root);
                outcome = "created an empty one";
            }
            catch (Exception e) when (IsFileSystemError(e))
            {
                outcome = $"an empty one could not be created ({e.Message})";
            }
            Logs.Warn($"{ConfigFileName} was not found in {root}; {outcome}; no settings are read from it");
            return Array.Empty<string>();
        }
        try
        {
            return File.ReadAllLines(path);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            Logs.Warn($"{ConfigFileName} in {root} could not be read ({e.Message}); treating it as empty");
            return Array.Empty<string>();
        }
    }

    private static bool IsFileSystemError(Exception e) =>
        e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException
            or ArgumentException;

    private static bool IsComment(string line) => line.StartsWith('#');

    private static bool Parse(string input, string splitter, out string key, out string value)
    {
        int at = input.IndexOf(splitter, StringComparison.Ordinal);
        if (at < 0)
        {
            key = string.Empty;
            value = string.Empty;
            return false;
        }
        key = input.Substring(0, at);
        value = input.Substring(at + splitter.Length);
        return true;
    }
}
