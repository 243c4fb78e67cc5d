namespace Corvenet.Core;

/// <summary>Receives a logger's messages; appenders have this shape.</summary>
public delegate void LogHandler(Logger logger, LogLevel level, object? message);
