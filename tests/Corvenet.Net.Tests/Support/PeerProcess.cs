/*
 * Starts the test peer program under dotnet and gathers its output and error lines in queues
 * filled from the process's reader callbacks. A test follows the peer by waiting for expected
 * output lines, may write to its input, and then awaits its exit code or kills it. Dispose kills a
 * process that is still running, so a failed test does not leave it behind.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Corvenet.Net.Tests.Support;

/// <summary>The client test program in a process of its own; its output lines are collected as they come.</summary>
internal sealed class PeerProcess : IDisposable
{
    private readonly Process process;

    public PeerProcess(string scenario, int port, IReadOnlyDictionary<string, string>? environment = null)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Corvenet.Net.TestPeer.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        info.ArgumentList.Add(program);
        info.ArgumentList.Add(scenario);
        info.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream, not a line.
            if (e.Data != null)
                Lines.Enqueue(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                Errors.Enqueue(e.Data);
        };
        process.Start();
        // The events above are raised only once reading has begun, which needs a started process.
        // Draining both streams also keeps the child from blocking on a full pipe.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public ConcurrentQueue<string> Lines { get; } = new();

    public ConcurrentQueue<string> Errors { get; } = new();

    /// <summary>
    /// Matches a whole line among those collected since the start, so a line printed before the
    /// call satisfies it at once.
    /// </summary>
    public async Task WaitForLineAsync(string line, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!Lines.Contains(line))
        {
            // Gives up at the deadline, or early when the process has exited without printing the
            // line.
            if (DateTime.UtcNow > deadline || process.HasExited && !Lines.Contains(line))
            {
                // Output callbacks can still be running when HasExited turns true, so the last
                // lines get another 100 ms to arrive.
                await Task.Delay(100);
                if (Lines.Contains(line))
                    return;
                throw new TimeoutException($"No \"{line}\" from the client process. Output:\n{string.Join("\n", Lines)}\n{string.Join("\n", Errors)}");
            }
            await Task.Delay(20);
        }
    }

    public async Task<int> WaitForExitAsync(double seconds = 20)
    {
        // When the time runs out the token cancels the wait with an exception; the process itself
        // keeps running until Kill or Dispose.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        await process.WaitForExitAsync(timeout.Token);
        return process.ExitCode;
    }

    /// <summary>Writes one line to the process's standard input.</summary>
    public void WriteLine(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>Kills the process at once: its connection ends without a close handshake.</summary>
    public void Kill()
    {
        // True also ends the processes the peer started.
        process.Kill(true);
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        if (!process.HasExited)
            Kill();
        process.Dispose();
    }
}
