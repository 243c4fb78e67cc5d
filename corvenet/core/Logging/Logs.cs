namespace Corvenet.Core;

/// <summary>The shared logger named "Logs", for code that has no logger of its own.</summary>
public static class Logs
{
    private static Logger? shared;

    // Fetched on first use (GetLogger is idempotent, so a race only looks the name up twice).
    private static Logger Shared => shared ??= LogManager.GetLogger("Logs");

    internal static void ResetForTests() => shared = null;

    /// <summary>
    /// A logger slot callers may set; <see cref="Logs"/> itself always logs through the shared "Logs" logger.
    /// </summary>
    public static Logger? Logger { get; set; }

    /// <summary>Logs through the shared logger.</summary>
    public static void Log(LogLevel level, object? message) => Shared.Log(level, message);

    /// <summary>Logs at Debug through the shared logger.</summary>
    public static void Debug(object? message) => Shared.Log(LogLevel.Debug, message);

    /// <summary>Logs at Info through the shared logger.</summary>
    public static void Info(object? message) => Shared.Log(LogLevel.Info, message);

    /// <summary>Logs at Warn through the shared logger.</summary>
    public static void Warn(object? message) => Shared.Log(LogLevel.Warn, message);

    /// <summary>Logs at Error through the shared logger.</summary>
    public static void Error(object? message) => Shared.Log(LogLevel.Error, message);
}
