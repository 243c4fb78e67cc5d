/*
 * Subscribes to a logger on construction and queues each line until disposed, so a test can ask
 * whether a given text was logged.
 */
using System.Collections.Concurrent;
using Corvenet.Core;

namespace Corvenet.Profiles.Tests;

/// <summary>Records the lines of one logger (by default the shared "Logs") while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Logger _logger;
    /// <summary>
    /// Kept in a field because Dispose must remove the same delegate that was added.
    /// </summary>
    private readonly LogHandler _handler;

    public LogCapture(string loggerName = "Logs")
    {
        _logger = LogManager.GetLogger(loggerName);
        _handler = (_, level, message) => Lines.Enqueue((level, message?.ToString() ?? string.Empty));
        _logger.OnLogEvent += _handler;
    }

    /// <summary>
    /// Concurrent, so lines may arrive from other threads while Has enumerates.
    /// </summary>
    public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

    /// <summary>
    /// Needs the exact level but only part of the text, case-sensitive.
    /// </summary>
    public bool Has(LogLevel level, string text)
    {
        foreach (var line in Lines)
        {
            if (line.Level == level && line.Text.Contains(text, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    public void Dispose() => _logger.OnLogEvent -= _handler;
}
