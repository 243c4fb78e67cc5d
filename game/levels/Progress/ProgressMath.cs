using System.Globalization;
using System.Numerics;

namespace Scalo.Game.Levels.Progress;

/// <summary>The numbers of the progress panel: the percentage, the slider and where a player's pin stands.</summary>
public static class ProgressMath
{
    /// <summary>
    /// The percentage at checkpoint <paramref name="index"/> of <paramref name="count"/>: the whole part of
    /// index / (count - 1) × 100 and "%"; a level with one checkpoint (or none) shows "0%".
    /// </summary>
    public static string Percent(int index, int count)
    {
        if (count < 2)
            return "0%";
        var value = Math.Clamp((double)index / (count - 1), 0, 1) * 100;
        return ((int)Math.Floor(value + 1e-9)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The slider's value at checkpoint <paramref name="index"/> of <paramref name="count"/>: index / count (0 without checkpoints).</summary>
    public static float Slider(int index, int count) => count > 0 ? Math.Clamp((float)index / count, 0f, 1f) : 0f;

    /// <summary>
    /// How far along the bar a player stands: with k its checkpoint and S the checkpoints' positions,
    /// (k + f) / n where f is how much of the way from S(k) to S(k + 1) it has covered; 1 at the last checkpoint or
    /// beyond. Clamped to 0..1; a checkpoint out of range counts as the nearest end.
    /// </summary>
    public static float PinProgress(int checkpoint, Vector3 position, IReadOnlyList<Vector3> points)
    {
        var n = points.Count;
        if (n == 0)
            return 0f;
        if (checkpoint >= n - 1)
            return 1f;
        var k = Math.Max(0, checkpoint);
        var span = Vector3.Distance(points[k], points[k + 1]);
        var covered = span > 1e-6f ? 1f - Vector3.Distance(position, points[k + 1]) / span : 0f;
        return Math.Clamp((k + covered) / n, 0f, 1f);
    }
}
