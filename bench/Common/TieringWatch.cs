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
    /// Waits until the process's tiering worker has used no processor time for <paramref name="quiet"/> (or has
    /// gone), at most <paramref name="limit"/>. Returns how long it waited and whether the worker went quiet.
    /// </summary>
    public static async Task<(TimeSpan Waited, bool Settled)> WaitUntilQuietAsync(int processId, TimeSpan quiet, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        if (!OperatingSystem.IsLinux() || !Directory.Exists($"/proc/{processId}/task"))
            return (TimeSpan.Zero, true);
        var step = TimeSpan.FromMilliseconds(250);
        var last = WorkerTicks(processId);
        var quietSince = clock.Elapsed;
        while (clock.Elapsed < limit)
        {
            await Task.Delay(step);
            var now = WorkerTicks(processId);
            if (now != last)
            {
                last = now;
                quietSince = clock.Elapsed;
            }
            else if (clock.Elapsed - quietSince >= quiet)
            {
                return (clock.Elapsed, true);
            }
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
