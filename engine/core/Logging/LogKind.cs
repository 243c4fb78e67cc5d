namespace Scalo.Engine;

/// <summary>Kind of a log message.</summary>
public enum LogKind
{
    /// <summary>An ordinary line.</summary>
    Log,

    /// <summary>A warning.</summary>
    Warning,

    /// <summary>An error.</summary>
    Error,

    /// <summary>An exception (also those escaping a callback).</summary>
    Exception,
}
