namespace Corvenet.Core;

/// <summary>
/// The application console that the console appender and the JSON parser write to. The host may replace
/// <see cref="Current"/> (the engine routes it into its own log; tests capture it).
/// </summary>
public static class ApplicationConsole
{
    private static IApplicationConsole _current = new StandardApplicationConsole();

    /// <summary>The console in use; never null.</summary>
    public static IApplicationConsole Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Writes a plain line.</summary>
    public static void Log(string line) => Current.WriteLine(ConsoleChannel.Plain, line);

    /// <summary>Writes a warning line.</summary>
    public static void LogWarning(string line) => Current.WriteLine(ConsoleChannel.Warning, line);

    /// <summary>Writes an error line.</summary>
    public static void LogError(string line) => Current.WriteLine(ConsoleChannel.Error, line);
}
