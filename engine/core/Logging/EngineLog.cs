namespace Scalo.Engine;

/// <summary>
/// The engine's console. Any thread may log; subscribers of <see cref="MessageLogged"/> are called on the
/// logging thread. A subscriber that throws is reported on standard error and does not stop the others.
/// </summary>
public sealed class EngineLog
{
    private readonly object gate = new();
    private Action<LogEntry>[] subscribers = Array.Empty<Action<LogEntry>>();

    /// <summary>
    /// Whether lines are also written to the process's console (plain lines to stdout, warnings and errors to stderr,
    /// each as one line: see <see cref="ConsoleLine"/>).
    /// </summary>
    public bool EchoToConsole { get; set; } = true;

    /// <summary>Raised for every message, with its kind and stack trace.</summary>
    public event Action<LogEntry> MessageLogged
    {
        add
        {
            lock (gate)
            {
                var copy = new Action<LogEntry>[subscribers.Length + 1];
                subscribers.CopyTo(copy, 0);
                copy[^1] = value;
                subscribers = copy;
            }
        }
        remove
        {
            lock (gate)
            {
                int i = Array.IndexOf(subscribers, value);
                if (i < 0)
                    return;
                var copy = new Action<LogEntry>[subscribers.Length - 1];
                Array.Copy(subscribers, 0, copy, 0, i);
                Array.Copy(subscribers, i + 1, copy, i, subscribers.Length - i - 1);
                subscribers = copy;
            }
        }
    }

    /// <summary>Logs a plain line.</summary>
    public void Info(string message) => Write(new LogEntry(LogKind.Log, message, ""));

    /// <summary>Logs a warning.</summary>
    public void Warning(string message) => Write(new LogEntry(LogKind.Warning, message, ""));

    /// <summary>Logs an error with the caller's stack trace.</summary>
    public void Error(string message) => Write(new LogEntry(LogKind.Error, message, Environment.StackTrace));

    /// <summary>Logs an exception with its own stack trace.</summary>
    public void Exception(Exception e, string? context = null)
    {
        var msg = context is null ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}";
        Write(new LogEntry(LogKind.Exception, msg, e.ToString()));
    }

    /// <summary>Logs an entry as given.</summary>
    public void Write(LogEntry entry)
    {
        if (EchoToConsole)
        {
            // An exception's line names its message and where it came from; an error's caller trace stays in the entry.
            if (entry.Kind == LogKind.Log)
                Console.Out.WriteLine(ConsoleLine.Of(entry.Message));
            else if (entry.Kind == LogKind.Exception)
                Console.Error.WriteLine(ConsoleLine.Of(entry.Message, entry.StackTrace));
            else
                Console.Error.WriteLine(ConsoleLine.Of(entry.Message));
        }
        var subs = subscribers;
        for (int i = 0; i < subs.Length; i++)
        {
            try { subs[i](entry); }
            catch (Exception e) { Console.Error.WriteLine($"A log subscriber failed: {e}"); }
        }
    }
}
