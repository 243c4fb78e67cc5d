using System.Diagnostics;

namespace Corvenet.Persistence.Tests.Support;

/// <summary>
/// The real executable started as a master process (its data in a temp folder), its output collected line by
/// line. Dispose ends it if it still runs.
/// </summary>
public sealed class MasterProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly TempFolder _folder = new();

    public MasterProcess(params string[] switches)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = _folder.Path,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Scalo.dll"));
        foreach (var argument in new[] { "-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", "0" })
            start.ArgumentList.Add(argument);
        foreach (var argument in switches)
            start.ArgumentList.Add(argument);
        start.ArgumentList.Add("-dataPath");
        start.ArgumentList.Add(DataPath);
        start.ArgumentList.Add("-cachePath");
        start.ArgumentList.Add(_folder.File("cache"));
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string DataPath => _folder.File("data");

    public string Output
    {
        get { lock (_lines) return string.Join("\n", _lines); }
    }

    private void Add(string? line)
    {
        if (line != null)
            lock (_lines) _lines.Add(line);
    }

    /// <summary>Waits for a line containing the text; false when the process ended or the time ran out first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (Output.Contains(text, StringComparison.Ordinal))
                return true;
            if (_process.HasExited)
                return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>The exit code, or null when the process still runs after the time-out.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            return null;
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
        _folder.Dispose();
    }

    // The test host runs under dotnet; the executable is run by the same host.
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
