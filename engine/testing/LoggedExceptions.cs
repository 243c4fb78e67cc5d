namespace Scalo.Engine.Testing;

/// <summary>
/// What a test bed's hosts logged as exceptions, and which of them the test said it expects. A bed fails at its
/// dispose on any other: an exception that a frame, a callback or a teardown caught and logged is a fault the test
/// did not see, unless it names it (<see cref="Expect(string)"/>, <see cref="Expect{T}"/>). Safe on any thread.
/// </summary>
public sealed class LoggedExceptions
{
    private readonly object gate = new();
    private readonly List<LogEntry> seen = new();
    private readonly List<string> expected = new();

    /// <summary>Records <paramref name="host"/>'s exceptions from now on.</summary>
    public void Watch(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Log.MessageLogged += e =>
        {
            if (e.Kind == LogKind.Exception)
                lock (gate) seen.Add(e);
        };
    }

    /// <summary>An exception whose logged line contains <paramref name="text"/> is expected (any number of times).</summary>
    public void Expect(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        lock (gate) expected.Add(text);
    }

    /// <summary>An exception of type <typeparamref name="T"/> (by its name in the logged line) is expected.</summary>
    public void Expect<T>()
        where T : Exception => Expect(typeof(T).Name + ": ");

    /// <summary>The exceptions logged so far that no expectation names.</summary>
    public IReadOnlyList<LogEntry> Unexpected()
    {
        lock (gate)
        {
            var left = new List<LogEntry>();
            foreach (var e in seen)
                if (!expected.Exists(text => e.Message.Contains(text, StringComparison.Ordinal)))
                    left.Add(e);
            return left;
        }
    }

    /// <summary>Throws when an exception no expectation names was logged; <paramref name="bed"/> names the bed in the failure.</summary>
    public void ThrowIfUnexpected(string bed)
    {
        var left = Unexpected();
        if (left.Count == 0)
            return;
        var lines = new System.Text.StringBuilder();
        lines.Append(bed).Append(" logged ").Append(left.Count).Append(" exception(s) the test did not expect (name them with Expect):");
        foreach (var e in left)
            lines.Append('\n').Append(e.Message).Append('\n').Append(e.StackTrace);
        throw new UnexpectedLoggedException(lines.ToString());
    }
}

/// <summary>A test bed's host logged an exception its test did not name.</summary>
public sealed class UnexpectedLoggedException(string message) : Exception(message);
