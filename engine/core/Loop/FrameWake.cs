namespace Scalo.Engine;

/// <summary>
/// Lets other threads end a host's paced wait between frames early, so that work they hand to the main thread
/// (a posted action, a network packet, a server's answer) runs in a frame at once instead of at the next paced
/// one. It only matters while <see cref="EngineTime.EarlyFrameGap"/> is positive.
/// </summary>
public sealed class FrameWake
{
    private readonly ManualResetEventSlim signal = new(false, spinCount: 0);
    private int raised;
    private long raises;

    /// <summary>Whether something asked for a frame since the last frame began.</summary>
    public bool IsRaised => Volatile.Read(ref raised) != 0;

    /// <summary>Asks for a frame now; safe from any thread and cheap when asked again before the frame runs.</summary>
    public void Raise()
    {
        Interlocked.Increment(ref raises);
        if (Interlocked.Exchange(ref raised, 1) == 0)
            signal.Set();
    }

    // How many times a frame was asked for since the host began; unlike the flag, a frame's start does not clear it,
    // so a wake that lands just before a frame begins is still counted (tests).
    internal long Raises => Interlocked.Read(ref raises);

    /// <summary>
    /// Blocks for at most <paramref name="timeout"/> or until <see cref="Raise"/> is called; true when raised.
    /// </summary>
    public bool Wait(TimeSpan timeout) => IsRaised || signal.Wait(timeout);

    // A frame begins: what is raised from here on asks for the next one.
    internal void Clear()
    {
        Volatile.Write(ref raised, 0);
        signal.Reset();
    }
}
