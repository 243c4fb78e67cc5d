namespace Corvenet.Core;

/// <summary>
/// A named logger. It hands every message to its <see cref="OnLogEvent"/> handlers (the appenders). A logger made
/// with this constructor starts at <see cref="LogLevel.Off"/> with no handlers; use <see cref="LogManager.GetLogger(string)"/>
/// for one that reaches the console.
/// </summary>
public class Logger
{
    /// <summary>Creates a logger at level Off with no handlers.</summary>
    public Logger(string name)
    {
        Name = name;
        LogLevel = LogLevel.Off;
    }

    /// <summary>
    /// Handlers of this logger's messages. Subscribing is a compare-and-swap on the delegate list (the compiler's
    /// event accessors), so it is safe from any thread.
    /// </summary>
    public event LogHandler? OnLogEvent;

    /// <summary>The logger's own level: what <see cref="IsLogging"/> reports.</summary>
    public LogLevel LogLevel { get; set; }

    /// <summary>The name shown in every line.</summary>
    public string Name { get; set; }

    /// <summary>
    /// Replaces <paramref name="remove"/> by <paramref name="add"/> in one atomic step, so a message logged
    /// meanwhile sees either the old handlers or the new ones, never a mix that prints it twice or not at all.
    /// </summary>
    internal void SwapHandlers(IReadOnlyList<LogHandler> remove, IReadOnlyList<LogHandler> add)
    {
        while (true)
        {
            var current = OnLogEvent;
            var next = current;
            for (var i = 0; i < remove.Count; i++)
                next = (LogHandler?)Delegate.Remove(next, remove[i]);
            for (var i = 0; i < add.Count; i++)
                next = (LogHandler?)Delegate.Combine(next, add[i]);
            if (ReferenceEquals(Interlocked.CompareExchange(ref OnLogEvent, next, current), current))
                return;
        }
    }

    /// <summary>
    /// Whether a message at <paramref name="level"/> is within this logger's own level. Callers use it to skip
    /// building costly messages.
    /// </summary>
    public bool IsLogging(LogLevel level)
    {
        var own = LogLevel;
        return level >= own || (own == LogLevel.Global && level >= LogManager.GlobalLogLevel);
    }

    /// <summary>
    /// Logs a message. The registry's level is All, so every message reaches the handlers; a logger's own level
    /// only filters through <see cref="IsLogging"/>.
    /// </summary>
    public void Log(LogLevel level, object? message)
    {
        // Read the list once: a message goes to the handlers attached at the moment it was logged.
        var handlers = OnLogEvent;
        if (handlers == null)
            return;

        var registry = LogManager.LogLevel;
        var own = LogLevel;
        var passes = (registry != LogLevel.Off && level >= registry)
                     || level >= own
                     || (own == LogLevel.Global && level >= LogManager.GlobalLogLevel);
        if (!passes)
            return;
        if (handlers.HasSingleTarget)
        {
            Deliver(handlers, level, message);
            return;
        }

        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
            Deliver(handler, level, message);
    }

    // A failing appender must not take the caller down, nor keep the message from the other appenders.
    private void Deliver(LogHandler handler, LogLevel level, object? message)
    {
        try
        {
            handler(this, level, message);
        }
        catch (Exception e)
        {
            try
            {
                ApplicationConsole.LogError("A log appender failed: " + e.Message);
            }
            catch
            {
                // The console itself is failing: there is nowhere left to report to.
            }
        }
    }

    /// <summary>Logs at <see cref="LogLevel.Trace"/>.</summary>
    public void Trace(object? message) => Log(LogLevel.Trace, message);

    /// <summary>Logs at <see cref="LogLevel.Debug"/>.</summary>
    public void Debug(object? message) => Log(LogLevel.Debug, message);

    /// <summary>Logs at <see cref="LogLevel.Info"/>.</summary>
    public void Info(object? message) => Log(LogLevel.Info, message);

    /// <summary>Logs at <see cref="LogLevel.Warn"/>.</summary>
    public void Warn(object? message) => Log(LogLevel.Warn, message);

    /// <summary>Logs at <see cref="LogLevel.Error"/>.</summary>
    public void Error(object? message) => Log(LogLevel.Error, message);

    /// <summary>Logs at <see cref="LogLevel.Fatal"/>.</summary>
    public void Fatal(object? message) => Log(LogLevel.Fatal, message);
}
