using Scalo.Engine;

namespace Scalo.Game.Levels.Modes.Glass;

/// <summary>
/// The plan of one bridge, drawn from a generator of its own seeded with the bridge's seed, so one seed always gives
/// one bridge and no bridge follows from an earlier one: per pair whether each panel is fake, and the pairs under
/// an obstacle (at most two, never the first pair, never two neighbours).
/// </summary>
public sealed class GlassLayout
{
    /// <summary>The most obstacles over one bridge.</summary>
    public const int ObstacleBudget = 2;

    private GlassLayout(int seed, bool[] leftFake, bool[] rightFake, List<int> obstaclePairs)
    {
        Seed = seed;
        LeftFake = leftFake;
        RightFake = rightFake;
        ObstaclePairs = obstaclePairs;
    }

    /// <summary>The seed it was drawn from.</summary>
    public int Seed { get; }

    /// <summary>Per pair: the left panel gives way.</summary>
    public IReadOnlyList<bool> LeftFake { get; }

    /// <summary>Per pair: the right panel gives way.</summary>
    public IReadOnlyList<bool> RightFake { get; }

    /// <summary>The pairs with an obstacle over them, in order.</summary>
    public IReadOnlyList<int> ObstaclePairs { get; }

    /// <summary>The number of pairs.</summary>
    public int Pairs => LeftFake.Count;

    /// <summary>Draws the plan of <paramref name="pairs"/> pairs for <paramref name="seed"/>.</summary>
    public static GlassLayout Plan(int seed, int pairs)
    {
        pairs = Math.Max(0, pairs);
        var random = new EngineRandom();
        random.InitState(seed);
        var left = new bool[pairs];
        var right = new bool[pairs];
        var obstacles = new List<int>(ObstacleBudget);
        bool guard = true; // never over the first pair
        int budget = ObstacleBudget;
        for (int i = 0; i < pairs; i++)
        {
            float p = random.Value;
            float q = random.Value;
            if (!guard && budget > 0 && random.Value < 0.15f)
            {
                obstacles.Add(i);
                guard = true;
                budget--;
            }
            else
            {
                guard = false;
            }
            // Both real when q < 0.35; otherwise one of the two gives way, p choosing which.
            left[i] = !(p > 0.5f || q < 0.35f);
            right[i] = q >= 0.35f && p > 0.5f;
        }
        return new GlassLayout(seed, left, right, obstacles);
    }
}
