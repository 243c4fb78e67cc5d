namespace Corvenet.Core.Tests.Support;

/// <summary>
/// Records what one named logger (by default the shared "Logs") is given while alive. Tests that use it belong to
/// the <see cref="ConsoleCollection"/>, so no other test logs meanwhile.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly Logger _logger;
    private readonly List<(LogLevel Level, string Text)> _entries = new();

    public LogCapture(string loggerName = "Logs")
    {
        _logger = LogManager.GetLogger(loggerName);
        _logger.OnLogEvent += Record;
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Entries
    {
        get
        {
            lock (_entries)
                return _entries.ToArray();
        }
    }

    public IReadOnlyList<string> At(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();

    public void Dispose() => _logger.OnLogEvent -= Record;

    private void Record(Logger logger, LogLevel level, object? message)
    {
        lock (_entries)
            _entries.Add((level, message?.ToString() ?? ""));
    }
}
