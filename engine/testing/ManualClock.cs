namespace Scalo.Engine.Testing;

/// <summary>
/// A clock that only moves when told, so tests step exact frame times. Waiting for a time (frame pacing) moves
/// the clock there at once. Safe to advance from any thread.
/// </summary>
public sealed class ManualClock : IClock
{
    private long now;

    /// <inheritdoc />
    public long NowTicks => Interlocked.Read(ref now);

    /// <summary>Seconds since the clock started.</summary>
    public double NowSeconds => NowTicks / (double)TimeSpan.TicksPerSecond;

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (rounded to 100 ns ticks).</summary>
    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock only moves forward.");
        Interlocked.Add(ref now, EngineTime.SecondsToTicks(seconds));
    }

    /// <inheritdoc />
    public void WaitUntil(long targetTicks)
    {
        long current;
        do
        {
            current = Interlocked.Read(ref now);
            if (current >= targetTicks)
                return;
        } while (Interlocked.CompareExchange(ref now, targetTicks, current) != current);
    }
}
