using System.Diagnostics;
using System.Globalization;

namespace Scalo.Bench.Common;

/// <summary>
/// Keeps a server process on one core for per-core figures: the child is started under taskset, so every thread it
/// ever makes inherits the core, and the benchmark's own threads are moved off that core meanwhile.
/// </summary>
internal static class CoreAffinity
{
    /// <summary>Whether taskset is there to pin with.</summary>
    public static bool Available => File.Exists("/usr/bin/taskset");

    /// <summary>
    /// The core servers are pinned to: the last one, or the one SCALO_BENCH_CORE names, so that benchmarks run side
    /// by side on a shared machine need not share their server's core.
    /// </summary>
    public static int ServerCore { get; } = ChooseServerCore(Environment.GetEnvironmentVariable("SCALO_BENCH_CORE"));

    private static int ChooseServerCore(string? named)
    {
        var last = Environment.ProcessorCount - 1;
        if (string.IsNullOrEmpty(named))
            return last;
        if (!int.TryParse(named, NumberStyles.None, CultureInfo.InvariantCulture, out var core) || core > last)
            throw new ArgumentException("SCALO_BENCH_CORE is " + named + "; this machine's cores are 0 to " + last);
        return core;
    }

    /// <summary>Rewrites <paramref name="info"/> to start its program under taskset on <paramref name="core"/>.</summary>
    public static void PinFromStart(ProcessStartInfo info, int core)
    {
        var program = info.FileName;
        var args = info.ArgumentList.ToArray();
        info.FileName = "/usr/bin/taskset";
        info.ArgumentList.Clear();
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(core.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add(program);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
    }

    /// <summary>Moves every thread of this process onto all cores but <paramref name="core"/>, or back onto all with null.</summary>
    public static void KeepThisProcessOff(int? core)
    {
        var count = Environment.ProcessorCount;
        var list = core is int c
            ? string.Join(',', Enumerable.Range(0, count).Where(i => i != c))
            : AllCores;
        Set(Environment.ProcessId, list);
    }

    /// <summary>Moves every thread of a running process onto <paramref name="core"/>, or back onto all cores with null.</summary>
    public static void Pin(int processId, int? core) =>
        Set(processId, core is int c ? c.ToString(CultureInfo.InvariantCulture) : AllCores);

    private static string AllCores => "0-" + (Environment.ProcessorCount - 1).ToString(CultureInfo.InvariantCulture);

    private static void Set(int processId, string cores)
    {
        using var taskset = Process.Start(new ProcessStartInfo("/usr/bin/taskset", ["-a", "-cp", cores, processId.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        taskset.StandardOutput.ReadToEnd();
        taskset.WaitForExit();
    }

    /// <summary>The one-minute load average, or NaN where the system does not tell.</summary>
    public static double LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            return double.Parse(text.Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            return double.NaN;
        }
    }
}
