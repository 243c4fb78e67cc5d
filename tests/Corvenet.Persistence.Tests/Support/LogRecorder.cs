using System.Collections.Concurrent;
using Corvenet.Core;

namespace Corvenet.Persistence.Tests.Support;

/// <summary>Collects the lines of one logger (its own or a named one of the registry) until disposed.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();
    private readonly LogHandler _handler;

    public LogRecorder(Logger logger)
    {
        Logger = logger;
        _handler = (_, level, message) => _lines.Enqueue((level, message?.ToString() ?? string.Empty));
        logger.OnLogEvent += _handler;
    }

    /// <summary>A recorder on a fresh logger of its own.</summary>
    public static LogRecorder Fresh() => new(new Logger("test"));

    /// <summary>A recorder on the registry's logger of that name (the one a factory of that class uses).</summary>
    public static LogRecorder Named(string name) => new(LogManager.GetLogger(name, poolUntilInitialized: false));

    public Logger Logger { get; }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines.ToArray();

    public IReadOnlyList<string> Errors
    {
        get
        {
            var errors = new List<string>();
            foreach (var (level, text) in _lines)
            {
                if (level == LogLevel.Error)
                    errors.Add(text);
            }
            return errors;
        }
    }

    public void Dispose() => Logger.OnLogEvent -= _handler;
}
