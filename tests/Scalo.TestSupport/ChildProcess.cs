using System.Diagnostics;

namespace Scalo.TestSupport;

/// <summary>Small helpers for tests that run an assembly of the build as a child process.</summary>
public static class ChildProcess
{
    /// <summary>The dotnet host that runs the tests (the SDK's, else this process's, else "dotnet" from the path).</summary>
    public static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
            return fromSdk;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// Reads <paramref name="process"/>'s standard output until a line starts with <paramref name="prefix"/> (true),
    /// the output ends or <paramref name="timeout"/> passes (false).
    /// </summary>
    public static bool WaitForLine(Process process, string prefix, TimeSpan timeout) =>
        WaitForLine(process, line => line.StartsWith(prefix, StringComparison.Ordinal), timeout);

    /// <summary>Reads standard output until a line matches <paramref name="match"/> (true), the output ends or the timeout passes.</summary>
    public static bool WaitForLine(Process process, Func<string, bool> match, TimeSpan timeout)
    {
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
                if (match(line))
                    return true;
            return false;
        });
        return read.Wait(timeout) && read.Result;
    }
}
