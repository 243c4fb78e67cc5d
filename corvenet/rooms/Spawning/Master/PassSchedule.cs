namespace Corvenet.Rooms;

/// <summary>
/// When the spawn queue's next pass is due, checked once a frame. Each pass is due one interval after the previous
/// one was due, not after the frame that ran it: timing a pass from the frame would add up to a frame to every
/// interval (at 30 frames a second a 0.1 s interval became 0.133 s, and the eighth task of a burst waited almost a
/// quarter of a second longer). A host that fell a whole interval behind (a stall) takes up again from that frame
/// instead of running the missed passes back to back, so a spawner never gets a flood of requests.
/// </summary>
public struct PassSchedule
{
    private double dueAt;

    /// <summary>Seconds between two passes.</summary>
    public double Interval { get; private set; }

    /// <summary>Starts the schedule: the first pass is due one interval after <paramref name="now"/> (seconds).</summary>
    public void Start(double now, double interval)
    {
        Interval = interval;
        dueAt = now + interval;
    }

    /// <summary>Whether a pass is due at <paramref name="now"/>; when it is, the next one is scheduled.</summary>
    public bool Due(double now)
    {
        if (now < dueAt)
            return false;
        dueAt += Interval;
        if (dueAt <= now)
            dueAt = now + Interval;
        return true;
    }
}
