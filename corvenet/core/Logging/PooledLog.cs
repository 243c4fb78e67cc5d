namespace Corvenet.Core;

/// <summary>A message held back because it was logged before <see cref="LogManager.Initialize"/>.</summary>
public sealed class PooledLog
{
    /// <summary>When the message was logged.</summary>
    public DateTime Date { get; set; }

    /// <summary>The level it was logged at.</summary>
    public LogLevel LogLevel { get; set; }

    /// <summary>The logger it was logged through.</summary>
    public Logger Logger { get; set; } = null!;

    /// <summary>The message object.</summary>
    public object? Message { get; set; }
}
