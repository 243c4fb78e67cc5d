using System.Runtime.InteropServices;

namespace Scalo.Bench.Common;

/// <summary>
/// The processor time the calling thread has used, for per-step figures on a shared machine: time the thread
/// spent waiting for a core is not in it, as it is in the wall clock.
/// </summary>
internal static class ThreadCpuClock
{
    private const int ThreadCpuTimeClock = 3; // CLOCK_THREAD_CPUTIME_ID

    /// <summary>Whether the system can say (Linux).</summary>
    public static bool Available { get; } = OperatingSystem.IsLinux() && TryRead(out _);

    /// <summary>The calling thread's processor time in microseconds (0 when not <see cref="Available"/>).</summary>
    public static double NowMicroseconds() => TryRead(out double us) ? us : 0;

    private static bool TryRead(out double us)
    {
        us = 0;
        try
        {
            if (clock_gettime(ThreadCpuTimeClock, out var t) != 0)
                return false;
            us = t.Seconds * 1e6 + t.Nanoseconds / 1e3;
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
