using System.Collections;

namespace Zendri.Framework.Loading;

/// <summary>
/// Work a scene transition must finish before the new scene shows (text tables, an update, remote configuration).
/// Enumerating it gives a new sequence of load steps (waits the engine understands, or nested sequences).
/// </summary>
public interface ILoadable : IEnumerable, IDisposable
{
    /// <summary>A name for log lines (an address, a resource path).</summary>
    string identifier { get; }

    /// <summary>True once nothing needs to wait for it.</summary>
    bool isDone { get; }

    /// <summary>Progress from 0 to 1.</summary>
    float progress { get; }

    /// <summary>The bytes loaded so far as text ("1.5/10 Mb"), or empty/null when it does not count bytes.</summary>
    string? GetProgressBytesString();
}
