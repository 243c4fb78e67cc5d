namespace Corvenet.Persistence.Tests.Support;

/// <summary>
/// The one MariaDB server of a test run, started by the first test that needs it and shut down when the test
/// process exits. Where it cannot start, a test that needs it is skipped with the reason, except under CI
/// (CI=true), where the same reason fails the test: CI must never pass by skipping the server tests.
/// </summary>
public static class SharedMariaDb
{
    private static readonly Lazy<(MariaDbServer? Server, string? Reason)> Started = new(StartOnce, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The running server; skips (or, under CI, fails) the calling test when there is none.</summary>
    public static MariaDbServer Require()
    {
        var (server, reason) = Started.Value;
        if (server != null)
            return server;
        var why = "MariaDB could not be started: " + reason;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException(why + " (CI=true: the MariaDB tests must run)");
        Skip.If(true, why);
        throw new InvalidOperationException(why);
    }

    private static (MariaDbServer?, string?) StartOnce()
    {
        try
        {
            var server = MariaDbServer.Start();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
            return (server, null);
        }
        catch (MariaDbUnavailableException e)
        {
            return (null, e.Message);
        }
    }
}
