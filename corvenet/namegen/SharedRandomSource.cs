namespace Corvenet.NameGen;

/// <summary>
/// One pseudo-random generator, seeded once from the system's entropy, shared by every caller.
/// </summary>
/// <remarks>
/// <see cref="Random"/> is not safe for concurrent use: two threads inside <c>Next</c> at once can
/// corrupt its state (the seeded algorithm then returns 0 for ever). A master server draws names on several
/// connection threads, so every draw goes through the lock. Draws are rare (one per new profile or
/// name pick), so the lock costs nothing that matters.
/// </remarks>
internal sealed class SharedRandomSource : IRandomIndexSource
{
    private readonly Lock _gate = new();
    private readonly Random _random = new();

    public int NextIndex(int count)
    {
        lock (_gate)
        {
            return _random.Next(count);
        }
    }
}
