namespace Corvenet.Core;

/// <summary>
/// Severity of a log message. <see cref="Global"/> is not a severity: a logger at Global follows
/// <see cref="LogManager.GlobalLogLevel"/>. Global and Off are never written by the console appender.
/// </summary>
public enum LogLevel : byte
{
    All = 0,
    Trace = 1,
    Debug = 2,
    Info = 3,
    Warn = 4,
    Error = 5,
    Fatal = 6,
    Global = 7,
    Off = 8,
}
