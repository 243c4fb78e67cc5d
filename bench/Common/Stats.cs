namespace Scalo.Bench.Common;

/// <summary>Figures the plain benchmarks print.</summary>
internal static class Stats
{
    /// <summary>The median: the middle value, or the mean of the two middle ones; NaN for no values.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n == 0 ? double.NaN : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
