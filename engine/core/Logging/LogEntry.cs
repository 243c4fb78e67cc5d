namespace Scalo.Engine;

/// <summary>One logged message with its kind and stack trace (empty when none).</summary>
public readonly record struct LogEntry(LogKind Kind, string Message, string StackTrace);
