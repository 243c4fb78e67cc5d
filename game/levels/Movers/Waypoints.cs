using System.Numerics;
using Scalo.Engine;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Movers;

/// <summary>
/// A closed path through its control points in order, back from the last to the first; a path fraction t from 0 to
/// 1 walks it once at an even speed.
/// </summary>
[LevelKind]
public sealed class Waypoints : Component
{
    /// <summary>The points, in path order.</summary>
    public List<Transform> controlPoints = new();

    /// <summary>A path fraction to mark while building a level.</summary>
    public float test;

    /// <summary>The path's length, the closing segment included.</summary>
    public float CalculateTotalLength()
    {
        int n = controlPoints.Count;
        if (n < 2)
            return 0;
        float total = 0;
        for (int i = 0; i < n; i++)
            total += Vector3.Distance(controlPoints[i].Position, controlPoints[(i + 1) % n].Position);
        return total;
    }

    /// <summary>
    /// The point at path fraction <paramref name="t"/>; the last control point beyond the end, the first (or this
    /// object's position without points) when the path has no length. Zero-length segments are stepped over.
    /// </summary>
    public Vector3 GetPointOnPath(float t)
    {
        int n = controlPoints.Count;
        if (n == 0)
            return Transform.Position;
        float total = CalculateTotalLength();
        if (!(total > 0) || !float.IsFinite(t))
            return controlPoints[0].Position;
        float target = total * t;
        float before = 0;
        for (int i = 0; i < n; i++)
        {
            var a = controlPoints[i].Position;
            var b = controlPoints[(i + 1) % n].Position;
            float len = Vector3.Distance(a, b);
            if (before + len >= target)
                return len > 0 ? Vector3.Lerp(a, b, Math.Clamp((target - before) / len, 0f, 1f)) : a;
            before += len;
        }
        return controlPoints[n - 1].Position;
    }
}
