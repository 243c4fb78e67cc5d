using System.Numerics;

namespace Scalo.Game.Levels.Building;

/// <summary>
/// A curve of (time, value) keys joined by straight lines, flat before the first key and after the last. A level
/// file writes it as an array of pairs: [[0, 0], [0.5, 0.8], [1, 1]].
/// </summary>
public sealed class LevelCurve
{
    private readonly Vector2[] keys;

    /// <summary>Makes the curve from keys in rising time order.</summary>
    public LevelCurve(params Vector2[] keys)
    {
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].X < keys[i - 1].X)
                throw new ArgumentException("curve keys must rise in time", nameof(keys));
        this.keys = keys;
    }

    /// <summary>The straight line from (0, 0) to (1, 1).</summary>
    public static LevelCurve Linear => new(Vector2.Zero, Vector2.One);

    /// <summary>The value at <paramref name="t"/> (0 for a curve without keys).</summary>
    public float Evaluate(float t)
    {
        if (keys.Length == 0)
            return 0;
        if (t <= keys[0].X)
            return keys[0].Y;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].X)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.X - a.X;
                return span <= 0 ? b.Y : a.Y + (b.Y - a.Y) * ((t - a.X) / span);
            }
        }
        return keys[^1].Y;
    }
}
