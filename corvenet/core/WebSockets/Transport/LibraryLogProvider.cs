using Microsoft.Extensions.Logging;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Corvenet.Core;

/// <summary>
/// Routes the WebSocket server library's own log output (Kestrel, hosting) to a toolkit logger, mapping its
/// levels one to one (Critical to Fatal, anything unknown to Info).
/// </summary>
internal sealed class LibraryLogProvider : ILoggerProvider
{
    private readonly Logger _target;

    public LibraryLogProvider(Logger target) => _target = target;

    public ILogger CreateLogger(string categoryName) => new Forwarder(_target);

    public void Dispose()
    {
    }

    /// <summary>The toolkit level of a library level.</summary>
    public static LogLevel ToToolkitLevel(MsLogLevel level)
    {
        return level switch
        {
            MsLogLevel.Trace => LogLevel.Trace,
            MsLogLevel.Debug => LogLevel.Debug,
            MsLogLevel.Information => LogLevel.Info,
            MsLogLevel.Warning => LogLevel.Warn,
            MsLogLevel.Error => LogLevel.Error,
            MsLogLevel.Critical => LogLevel.Fatal,
            _ => LogLevel.Info,
        };
    }

    /// <summary>The least library level worth producing for a logger at <paramref name="level"/>.</summary>
    public static MsLogLevel ToLibraryLevel(LogLevel level)
    {
        return level switch
        {
            LogLevel.All or LogLevel.Trace => MsLogLevel.Trace,
            LogLevel.Debug => MsLogLevel.Debug,
            LogLevel.Info => MsLogLevel.Information,
            LogLevel.Warn => MsLogLevel.Warning,
            LogLevel.Error => MsLogLevel.Error,
            LogLevel.Fatal => MsLogLevel.Critical,
            _ => MsLogLevel.None,
        };
    }

    private sealed class Forwarder : ILogger
    {
        private readonly Logger _target;

        public Forwarder(Logger target) => _target = target;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(MsLogLevel logLevel) => logLevel != MsLogLevel.None && _target.IsLogging(ToToolkitLevel(logLevel));

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var text = formatter(state, exception);
            if (exception != null)
                text += " " + exception.Message;
            _target.Log(ToToolkitLevel(logLevel), text);
        }
    }
}
