namespace Scalo.Engine;

/// <summary>
/// The source of real time for a host. Time is counted in ticks of 100 ns (<see cref="TimeSpan.TicksPerSecond"/>)
/// so that sums of steps like 0.02 s stay exact.
/// </summary>
public interface IClock
{
    /// <summary>Ticks of real time since the clock started.</summary>
    long NowTicks { get; }

    /// <summary>
    /// Waits until <paramref name="targetTicks"/> (used to pace frames). A manual clock returns at once.
    /// </summary>
    void WaitUntil(long targetTicks);

    /// <summary>
    /// Waits until <paramref name="targetTicks"/>, or returns as soon as <paramref name="wake"/> is raised and
    /// <paramref name="floorTicks"/> has passed. A clock that cannot be woken waits for the target.
    /// </summary>
    void WaitUntil(long targetTicks, long floorTicks, FrameWake wake) => WaitUntil(targetTicks);
}
