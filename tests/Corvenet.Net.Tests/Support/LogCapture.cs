/*
 * Subscribes to a named logger on construction and queues each line's level and text until Dispose
 * unsubscribes, so a test can search with Has what was logged in between.
 */
using System.Collections.Concurrent;
using Corvenet.Core;

namespace Corvenet.Net.Tests.Support;

/// <summary>Collects the lines of one registry logger while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Logger logger;
    /// <summary>
    /// Kept in a field because unsubscribing needs a delegate equal to the one that was added.
    /// </summary>
    private readonly LogHandler handler;

    public LogCapture(string loggerName)
    {
        logger = LogManager.GetLogger(loggerName);
        handler = (_, level, message) => Lines.Enqueue((level, message?.ToString() ?? string.Empty));
        logger.OnLogEvent += handler;
    }

    public ConcurrentQueue<(Corvenet.Core.LogLevel Level, string Text)> Lines { get; } = new();

    public bool Has(Corvenet.Core.LogLevel level, string contains) =>
        Lines.Any(l => l.Level == level && l.Text.Contains(contains, StringComparison.Ordinal));

    public void Dispose() => logger.OnLogEvent -= handler;
}
