using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Scalo.App.Tests;

/// <summary>The real executable started as a child process, with its output collected line by line.</summary>
public sealed partial class AppProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly List<long> arrivals = new(); // Stopwatch ticks at which each line came
    private readonly object gate = new();

    public AppProcess(params string[] args) : this(ExecutableStart(args)) { }

    /// <summary>Starts the executable with <paramref name="environment"/> set over the inherited variables.</summary>
    public AppProcess(IReadOnlyDictionary<string, string> environment, params string[] args) : this(WithEnvironment(ExecutableStart(args), environment)) { }

    private static ProcessStartInfo WithEnvironment(ProcessStartInfo psi, IReadOnlyDictionary<string, string> environment)
    {
        foreach (var (name, value) in environment)
            psi.Environment[name] = value;
        return psi;
    }

    /// <summary>
    /// Starts the executable with <paramref name="environment"/> set and, with <paramref name="input"/>, a pipe on its
    /// standard input that <see cref="WriteInput"/> writes to.
    /// </summary>
    public AppProcess(IReadOnlyDictionary<string, string> environment, bool input, params string[] args)
        : this(WithInput(WithEnvironment(ExecutableStart(args), environment), input)) { }

    private static ProcessStartInfo WithInput(ProcessStartInfo psi, bool input)
    {
        psi.RedirectStandardInput = input;
        return psi;
    }

    /// <summary>Writes <paramref name="line"/> to the child's standard input (started with a pipe on it).</summary>
    public void WriteInput(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>Starts any command (the launcher script) with the same output collection.</summary>
    public AppProcess(ProcessStartInfo psi)
    {
        Folder = psi.WorkingDirectory.Length > 0 && psi.WorkingDirectory.Contains("scalo-app-") ? psi.WorkingDirectory : "";
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private static ProcessStartInfo ExecutableStart(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "scalo-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // A child inherits ignored signals through exec, and the runtime leaves an ignored SIGINT ignored: a
        // run started in the background from a non-interactive shell would give a child deaf to Ctrl+C.
        var psi = new ProcessStartInfo(DefaultSignalsWrapper)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add(DotnetHost());
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Scalo.dll"));
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        // Keep the child's data out of the user's folders.
        psi.ArgumentList.Add("-dataPath");
        psi.ArgumentList.Add(Path.Combine(folder, "data"));
        psi.ArgumentList.Add("-cachePath");
        psi.ArgumentList.Add(Path.Combine(folder, "cache"));
        return psi;
    }

    /// <summary>The child's temporary working folder (empty for commands started with their own).</summary>
    public string Folder { get; }

    public int Id => process.Id;

    public string Output
    {
        get { lock (gate) return string.Join("\n", lines); }
    }

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (gate)
        {
            lines.Add(line);
            arrivals.Add(Stopwatch.GetTimestamp());
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Real seconds from the first line containing <paramref name="first"/> to the first containing <paramref name="then"/>; null when either is missing.</summary>
    public double? SecondsBetween(string first, string then)
    {
        lock (gate)
        {
            int a = lines.FindIndex(l => l.Contains(first, StringComparison.Ordinal));
            int b = lines.FindIndex(l => l.Contains(then, StringComparison.Ordinal));
            return a < 0 || b < 0 ? null : Stopwatch.GetElapsedTime(arrivals[a], arrivals[b]).TotalSeconds;
        }
    }

    /// <summary>Waits until a line contains <paramref name="text"/>; false on time-out or when the process ended first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout) => WaitForCount(text, 1, timeout);

    /// <summary>Waits until <paramref name="count"/> lines contain <paramref name="text"/>; false on time-out or when the process ended first.</summary>
    public bool WaitForCount(string text, int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (true)
            {
                if (lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= count)
                    return true;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited && left < timeout - TimeSpan.FromSeconds(1))
                    return lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= count;
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(Math.Min(200, left.TotalMilliseconds)));
            }
        }
    }

    public void Signal(int signal)
    {
        if (kill(process.Id, signal) != 0)
            throw new InvalidOperationException($"kill({process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits for the exit (output drained) and returns the exit code, or null on time-out.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
            return null;
        process.WaitForExit(); // flushes the redirected streams
        return process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        if (Folder.Length > 0)
        {
            try { Directory.Delete(Folder, true); } catch (IOException) { }
        }
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
            return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        return "dotnet";
    }

    // env execs the command in its own place, so the process id stays the executable's.
    private const string DefaultSignalsWrapper = "/usr/bin/env";

    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
