namespace Corvenet.Core.Tests.Support;

/// <summary>
/// Replaces the application console while alive and records every line with its channel.
/// Tests that use it are in the <see cref="ConsoleCollection"/>, which runs them one at a time.
/// </summary>
public sealed class CapturingConsole : IApplicationConsole, IDisposable
{
    private readonly IApplicationConsole previous;
    private readonly List<(ConsoleChannel Channel, string Line)> lines = new();

    public CapturingConsole()
    {
        previous = ApplicationConsole.Current;
        ApplicationConsole.Current = this;
    }

    public IReadOnlyList<(ConsoleChannel Channel, string Line)> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    public void WriteLine(ConsoleChannel channel, string line)
    {
        lock (lines)
            lines.Add((channel, line));
    }

    public void Dispose() => ApplicationConsole.Current = previous;
}

/// <summary>Tests that touch process-wide logging or console state; run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Application console";
}
