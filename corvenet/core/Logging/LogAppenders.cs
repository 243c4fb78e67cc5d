namespace Corvenet.Core;

/// <summary>The appenders of the system.</summary>
public static class LogAppenders
{
    /// <summary>
    /// Writes "[level | logger] message" to the application console: a plain line below Warn, a warning at Warn,
    /// an error at Error and Fatal, nothing at Global and Off.
    /// </summary>
    public static void ConsoleAppender(Logger logger, LogLevel level, object? message)
    {
        ConsoleChannel channel;
        string levelName;
        switch (level)
        {
            case LogLevel.All: levelName = "All"; channel = ConsoleChannel.Plain; break;
            case LogLevel.Trace: levelName = "Trace"; channel = ConsoleChannel.Plain; break;
            case LogLevel.Debug: levelName = "Debug"; channel = ConsoleChannel.Plain; break;
            case LogLevel.Info: levelName = "Info"; channel = ConsoleChannel.Plain; break;
            case LogLevel.Warn: levelName = "Warn"; channel = ConsoleChannel.Warning; break;
            case LogLevel.Error: levelName = "Error"; channel = ConsoleChannel.Error; break;
            case LogLevel.Fatal: levelName = "Fatal"; channel = ConsoleChannel.Error; break;
            default: return;
        }

        var line = "[" + levelName + " | " + logger.Name + "] " + (message?.ToString() ?? string.Empty);
        ApplicationConsole.Current.WriteLine(channel, line);
    }
}
