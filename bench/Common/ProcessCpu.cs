using System.Runtime.InteropServices;

namespace Scalo.Bench.Common;

/// <summary>
/// Processor time of this process (all its threads) and of its children that have ended and been waited for, so
/// a run's cost includes the programs it started (a decoder) and excludes time spent waiting for a core.
/// </summary>
internal static class ProcessCpu
{
    private const int Self = 0, Children = -1; // RUSAGE_SELF, RUSAGE_CHILDREN

    /// <summary>Seconds of processor time (user and system) this process has used so far.</summary>
    public static double SelfSeconds() => Read(Self);

    /// <summary>Seconds of processor time used by the children that have ended and been waited for.</summary>
    public static double ChildrenSeconds() => Read(Children);

    private static double Read(int who)
    {
        if (getrusage(who, out var u) != 0)
            throw new InvalidOperationException("getrusage failed: errno " + Marshal.GetLastPInvokeError());
        return u.UserSeconds + u.UserMicroseconds / 1e6 + u.SystemSeconds + u.SystemMicroseconds / 1e6;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        // The rest of struct rusage: fourteen longs of counters not read here.
        public long R0, R1, R2, R3, R4, R5, R6, R7, R8, R9, R10, R11, R12, R13;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);
}
