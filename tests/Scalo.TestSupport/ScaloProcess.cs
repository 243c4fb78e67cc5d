using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Scalo.TestSupport;

/// <summary>
/// The executable (Scalo.dll beside the running assembly) started with "dotnet" as a child process, with its
/// standard output and error kept line by line. Dispose kills it with its children when it still runs, so no
/// process outlives a test that stopped half-way.
/// </summary>
public sealed class ScaloProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    private ScaloProcess(Process process) => _process = process;

    /// <summary>
    /// Starts the executable in <paramref name="workingDirectory"/> (where it writes its application.cfg) with
    /// <paramref name="args"/>. Display variables are removed, so a client stays headless whatever display the
    /// machine has. The callbacks see each line of output or error as it comes, from a pool thread.
    /// <paramref name="environment"/> adds variables to the child's environment (secrets such as the permission key
    /// travel there rather than on the command line). <paramref name="program"/> names another program beside the
    /// running assembly to start instead (a test peer).
    /// </summary>
    public static ScaloProcess Start(string workingDirectory, IEnumerable<string> args,
        Action<string>? onOutput = null, Action<string>? onError = null, IReadOnlyDictionary<string, string>? environment = null,
        string program = "Scalo.dll")
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (environment != null)
        {
            foreach (var pair in environment)
                info.Environment[pair.Key] = pair.Value;
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("The executable did not start");
        var started = new ScaloProcess(process);
        process.OutputDataReceived += (_, e) => started.Take(e.Data, onOutput);
        process.ErrorDataReceived += (_, e) => started.Take(e.Data, onError);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return started;
    }

    /// <summary>
    /// Starts the master scene listening on 127.0.0.1:<paramref name="port"/> with its files in <paramref name="dataPath"/>;
    /// its web pages go to a port the system picks, so that masters of parallel tests do not contend for one.
    /// </summary>
    public static ScaloProcess StartMaster(string workingDirectory, int port, string dataPath,
        Action<string>? onOutput = null, Action<string>? onError = null, IReadOnlyDictionary<string, string>? environment = null) =>
        Start(workingDirectory,
            ["-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(), "-dataPath", dataPath, "-cvnWebPort", "0"],
            onOutput, onError, environment);

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>What the process wrote so far, output and error in the order they arrived.</summary>
    public IReadOnlyCollection<string> Lines => _lines;

    public string Output => string.Join("\n", _lines);

    /// <summary>The processor time the process has used so far.</summary>
    public TimeSpan Cpu
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Waits until a line contains <paramref name="text"/>; false on time-out or when the process ended first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (HasLine(text))
                return true;
            if (_process.HasExited)
            {
                Drain(); // the last lines are in once the streams are drained
                return HasLine(text);
            }
            Thread.Sleep(50);
        }
        return HasLine(text);
    }

    /// <summary>Waits until something accepts TCP connections on the loopback port; throws when the process ends or time runs out.</summary>
    public async Task WaitListeningAsync(int port, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (_process.HasExited)
                throw new InvalidOperationException("The process exited with " + _process.ExitCode + " before it listened:\n" + Output);
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
            catch (SocketException)
            {
                throw new TimeoutException($"Nothing listened on port {port} within {timeout.TotalSeconds:F0} s");
            }
        }
    }

    /// <summary>Waits for the process to end on its own: its exit code (output drained), or null on time-out.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            return null;
        Drain();
        return _process.ExitCode;
    }

    /// <summary>
    /// Asks the process to quit with SIGTERM, waits for it and returns its exit code (also when it had exited
    /// already). When it does not stop within <paramref name="timeout"/> it is killed and this throws.
    /// </summary>
    public int Stop(TimeSpan timeout)
    {
        if (!_process.HasExited)
        {
            using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString()]))
                kill.WaitForExit();
            if (!_process.WaitForExit(timeout))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The process did not stop on SIGTERM within {timeout.TotalSeconds:F0} s and was killed");
            }
        }
        Drain();
        return _process.ExitCode;
    }

    /// <summary>
    /// Waits for the redirected streams of an ended process to close, for at most a few seconds: a grandchild that
    /// inherited them (a room the process started) keeps them open after the process is gone, and an unbounded
    /// wait would hang the test run instead of failing the test.
    /// </summary>
    private void Drain()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            _process.WaitForExitAsync(limit.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Kills the process at once (SIGKILL, no quit callbacks) and waits until it is gone.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    /// <summary><see cref="Stop(TimeSpan)"/> with 20 seconds to quit.</summary>
    public int Stop() => Stop(TimeSpan.FromSeconds(20));

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                // Gone before the caller deletes the folders it was writing in.
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }

    // The host that runs the tests runs the executable too, also when "dotnet" on the PATH is another one.
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private bool HasLine(string text)
    {
        foreach (var line in _lines)
        {
            if (line.Contains(text, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    private void Take(string? line, Action<string>? callback)
    {
        if (line == null)
            return;
        _lines.Enqueue(line);
        callback?.Invoke(line);
    }
}
