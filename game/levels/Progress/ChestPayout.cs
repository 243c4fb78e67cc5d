namespace Scalo.Game.Levels.Progress;

/// <summary>
/// How a chest's coins are counted out: a reward of r is shown in n = min(r, 5) steps, each r / n coins, the first
/// r mod n steps one coin more, so the steps add up to exactly r. A negative reward counts as nothing.
/// </summary>
public static class ChestPayout
{
    /// <summary>The most steps a payout takes.</summary>
    public const int MaxSteps = 5;

    /// <summary>The reward a chest pays: <paramref name="coins"/>, doubled for an ad, never below 0.</summary>
    public static int Reward(int coins, bool doubled)
    {
        var reward = Math.Max(0, coins);
        return doubled ? (int)Math.Min((long)reward * 2, int.MaxValue) : reward;
    }

    /// <summary>The coins of each step; empty for a reward of 0 or less.</summary>
    public static int[] Steps(int reward)
    {
        if (reward <= 0)
            return [];
        var n = Math.Min(reward, MaxSteps);
        var steps = new int[n];
        for (var i = 0; i < n; i++)
            steps[i] = reward / n + (i < reward % n ? 1 : 0);
        return steps;
    }

    /// <summary>The countdown of a lock with <paramref name="remainingSeconds"/> left: minutes " : " seconds, no leading zeros, no hours.</summary>
    public static string Countdown(long remainingSeconds)
    {
        var left = Math.Max(0, remainingSeconds);
        return (left / 60 % 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + " : "
               + (left % 60).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
