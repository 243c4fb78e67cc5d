using System.Diagnostics;
using System.Globalization;

namespace Scalo.Bench.Common;

/// <summary>
/// Tells when a server process has finished compiling its hot code again at full optimization. The runtime does
/// that on a thread of its own ("tiered compilation" worker); on a busy machine, or on one pinned core, it runs for
/// many seconds past a fixed warm-up and its compiling would be counted as the server's work per request. Linux only
/// (the thread is found by name under /proc); elsewhere the wait ends at once.
/// </summary>
internal static class TieringWatch
{
    private const string WorkerName = ".NET Tiered Com";

    /// <summary>
    /// Waits until the process's tiering worker has used at most 1 % of a core over the last <paramref name="window"/>
    /// (or has gone), at most <paramref name="limit"/>. Returns how long it waited and whether the worker settled.
    /// </summary>
    /// <remarks>
    /// A pause of a second or two is no sign of the end: on one core the runtime waits ten times longer (a second)
    /// after the last newly called method before it counts calls, and every stage (instrumented, then optimized)
    /// waits again, so a pinned server pauses for seconds between bursts of compiling for some 40 s under full load.
    /// Measured from the end of a 1.5 s pause, a pinned master still ran half its code unoptimized and spent 1.2-1.5 ms
    /// per handshake against 0.7-0.8 ms once settled. A few ticks keep coming after that (rare paths); they are
    /// what the 1 % lets through.
    /// </remarks>
    public static async Task<(TimeSpan Waited, bool Settled)> WaitUntilQuietAsync(int processId, TimeSpan window, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        if (!OperatingSystem.IsLinux() || !Directory.Exists($"/proc/{processId}/task"))
            return (TimeSpan.Zero, true);
        var step = TimeSpan.FromMilliseconds(250);
        var steps = Math.Max(1, (int)Math.Ceiling(window / step));
        // Ticks are 1/100 s: 1 % of a core over the window.
        var allowance = Math.Max(1, (long)(window.TotalSeconds * 100 * 0.01));
        var history = new Queue<long>();
        history.Enqueue(WorkerTicks(processId));
        while (clock.Elapsed < limit)
        {
            await Task.Delay(step);
            var now = WorkerTicks(processId);
            history.Enqueue(now);
            if (history.Count > steps + 1)
                history.Dequeue();
            if (history.Count == steps + 1 && now - history.Peek() <= allowance)
                return (clock.Elapsed, true);
        }
        return (clock.Elapsed, false);
    }

    /// <summary>Processor ticks used by the process's tiering worker threads (0 when there is none).</summary>
    private static long WorkerTicks(int processId)
    {
        long ticks = 0;
        string[] tasks;
        try { tasks = Directory.GetDirectories($"/proc/{processId}/task"); }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
        foreach (var task in tasks)
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith(WorkerName, StringComparison.Ordinal))
                    continue;
                // The fields after the command's closing parenthesis: state is the first, utime the 12th, stime the 13th.
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                // The thread ended while being read.
            }
        }
        return ticks;
    }
}
