using System.Diagnostics;

namespace Scalo.Engine;

/// <summary>The production clock: a monotonic stopwatch.</summary>
public sealed class SystemClock : IClock
{
    private readonly long startTimestamp = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public long NowTicks => (long)((Stopwatch.GetTimestamp() - startTimestamp) * ((double)TimeSpan.TicksPerSecond / Stopwatch.Frequency));

    /// <summary>
    /// Whether a wait spins its last millisecond to end on the tick (a host's window turns it on: drawn frames
    /// that start a little late look uneven). Without, a wait sleeps to its end and may overshoot by a fraction of
    /// a millisecond: a server's frame does not mind, and the spin took the core from its connections (a tenth of
    /// a busy core under a 120-frame loop).
    /// </summary>
    public bool SpinsToTheTick { get; set; }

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
            if (!SpinsToTheTick)
                Thread.Sleep(MillisecondsUp(left));
            else if (left > TimeSpan.TicksPerMillisecond * 2)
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
            if (!SpinsToTheTick)
                wake.Wait(TimeSpan.FromMilliseconds(MillisecondsUp(left)));
            else if (left > TimeSpan.TicksPerMillisecond * 2)
                wake.Wait(TimeSpan.FromTicks(left - TimeSpan.TicksPerMillisecond));
            else
                Thread.SpinWait(50);
        }
    }

    // Whole milliseconds, rounded up: a sleep of less than one returns at once and the wait would spin.
    private static int MillisecondsUp(long ticks) => (int)Math.Min(int.MaxValue, Math.Max(1, (ticks + TimeSpan.TicksPerMillisecond - 1) / TimeSpan.TicksPerMillisecond));
}
