using System.Diagnostics;

namespace Scalo.Engine;

/// <summary>The production clock: a monotonic stopwatch.</summary>
public sealed class SystemClock : IClock
{
    private readonly long startTimestamp = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public long NowTicks => (long)((Stopwatch.GetTimestamp() - startTimestamp) * ((double)TimeSpan.TicksPerSecond / Stopwatch.Frequency));

    /// <inheritdoc />
    public void WaitUntil(long targetTicks)
    {
        // Sleep for most of the gap and spin the last millisecond: Thread.Sleep alone overshoots by up to a tick
        // of the scheduler, which shows as uneven frames.
        while (true)
        {
            long left = targetTicks - NowTicks;
            if (left <= 0)
                return;
            if (left > TimeSpan.TicksPerMillisecond * 2)
                Thread.Sleep(TimeSpan.FromTicks(left - TimeSpan.TicksPerMillisecond));
            else
                Thread.SpinWait(50);
        }
    }

    /// <inheritdoc />
    public void WaitUntil(long targetTicks, long floorTicks, FrameWake wake)
    {
        ArgumentNullException.ThrowIfNull(wake);
        while (true)
        {
            long now = NowTicks;
            long left = targetTicks - now;
            if (left <= 0)
                return;
            if (wake.IsRaised)
            {
                WaitUntil(Math.Min(floorTicks, targetTicks));
                return;
            }
            // Block on the wake for most of the gap; the last millisecond spins as above.
            if (left > TimeSpan.TicksPerMillisecond * 2)
                wake.Wait(TimeSpan.FromTicks(left - TimeSpan.TicksPerMillisecond));
            else
                Thread.SpinWait(50);
        }
    }
}
