using System.Collections;

namespace Zendri.Framework.Diagnostics;

/// <summary>
/// A caught exception with a prefix in front of its message, logged by the framework: message
/// "prefix Type - message"; the wrapped exception's stack trace without the runtime's empty file markers, ended by
/// a line "^^^"; its source and data.
/// </summary>
public sealed class CatchedException : Exception
{
    private const string EmptyLocation = " (at <00000000000000000000000000000000>:0)";

    /// <summary>Wraps <paramref name="e"/> with <paramref name="prefix"/>.</summary>
    public CatchedException(string? prefix, Exception e)
        : base($"{prefix} {e.GetType().Name} - {e.Message}", e)
    {
        this.e = e;
    }

    /// <summary>The caught exception.</summary>
    public readonly Exception e;

    /// <inheritdoc />
    public override string StackTrace => (e.StackTrace ?? "").Replace(EmptyLocation, "", StringComparison.Ordinal) + Environment.NewLine + "^^^";

    /// <inheritdoc />
    public override string? Source
    {
        get => e.Source;
        set => e.Source = value;
    }

    /// <inheritdoc />
    public override IDictionary Data => e.Data;
}
