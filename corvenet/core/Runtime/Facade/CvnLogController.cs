namespace Corvenet.Core;

/// <summary>
/// Initializes the logger registry with the console appender, once, when the facade builds its settings. Loggers made
/// from then on reach the console; the messages logged before are printed at that moment.
/// </summary>
public sealed class CvnLogController
{
    /// <summary>Initializes the registry with the console appender and <paramref name="globalLogLevel"/>.</summary>
    public CvnLogController(LogLevel globalLogLevel)
    {
        LogManager.Initialize(new List<LogHandler> { LogAppenders.ConsoleAppender }, globalLogLevel);
    }
}
