namespace Scalo.Engine;

/// <summary>
/// The platform's global random source: one per host, seedable (the same seed gives the same draws, so tests and
/// a server's seeded rounds repeat), safe from any thread (draws are serialized by a lock).
/// </summary>
public sealed class EngineRandom
{
    private readonly object gate = new();
    private System.Random random = new();

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void InitState(int seed)
    {
        lock (gate)
            random = new System.Random(seed);
    }

    /// <summary>A uniform number in [0, 1] (both ends included).</summary>
    public float Value
    {
        get
        {
            lock (gate)
                return (float)(random.Next(0, 16_777_217) / 16_777_216.0);
        }
    }

    /// <summary>A whole number in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); <paramref name="minInclusive"/> when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        lock (gate)
            return random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A real number in [<paramref name="min"/>, <paramref name="max"/>] (the ends may come in either order).</summary>
    public float Range(float min, float max)
    {
        float t = Value;
        return min + (max - min) * t;
    }
}
