using System.Collections.Concurrent;
using Corvenet.Core;

namespace Scalo.TestSupport;

/// <summary>
/// Records what one named logger (by default the shared "Logs") is given while alive. Loggers are process-wide:
/// a test that asserts on what is absent, or on a shared logger other classes feed, runs in a collection that keeps
/// those classes from logging meanwhile, or checks only lines that carry something of its own (a name, a port).
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly Logger _logger;
    private readonly LogHandler _handler;

    public LogCapture(string loggerName = "Logs")
    {
        _logger = LogManager.GetLogger(loggerName);
        _handler = (_, level, message) => Lines.Enqueue((level, message?.ToString() ?? string.Empty));
        _logger.OnLogEvent += _handler;
    }

    /// <summary>The lines in the order they were logged, added to from any thread.</summary>
    public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

    /// <summary>A snapshot of the lines so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Entries => Lines.ToArray();

    /// <summary>The texts logged at <paramref name="level"/> so far.</summary>
    public IReadOnlyList<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    /// <summary>Whether a line at <paramref name="level"/> contains <paramref name="text"/>.</summary>
    public bool Has(LogLevel level, string text) =>
        Lines.Any(l => l.Level == level && l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until a line at <paramref name="level"/> contains <paramref name="text"/>; false on time-out.</summary>
    public bool WaitFor(LogLevel level, string text, TimeSpan timeout) => Wait.Until(() => Has(level, text), timeout);

    public void Dispose() => _logger.OnLogEvent -= _handler;
}
