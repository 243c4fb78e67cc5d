using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Scalo.Game.Levels.Movers;

/// <summary>An axis-aligned box in world space.</summary>
/// <param name="Center">The box's centre.</param>
/// <param name="Size">Its full size on each axis.</param>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    /// <summary>Half the size.</summary>
    public Vector3 Extents => Size / 2;

    /// <summary>The smallest box holding this one and <paramref name="other"/>.</summary>
    public Bounds Encapsulate(Bounds other)
    {
        var min = Vector3.Min(Center - Extents, other.Center - other.Extents);
        var max = Vector3.Max(Center + Extents, other.Center + other.Extents);
        return new Bounds((min + max) / 2, max - min);
    }

    /// <inheritdoc />
    public override string ToString() => $"Center: {Center}, Extents: {Extents}";
}

/// <summary>World bounds of the drawn primitives.</summary>
public static class MeshBounds
{
    private static readonly Dictionary<PrimitiveType, (Vector3 Min, Vector3 Max)> LocalBox = new();

    /// <summary>The world box around <paramref name="renderer"/>'s mesh under its object's transform.</summary>
    public static Bounds World(PrimitiveRenderer renderer)
    {
        var (min, max) = Local(renderer.Primitive);
        var m = renderer.Transform.LocalToWorldMatrix;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var w = Vector3.Transform(corner, m);
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        return new Bounds((lo + hi) / 2, hi - lo);
    }

    private static (Vector3 Min, Vector3 Max) Local(PrimitiveType type)
    {
        lock (LocalBox)
        {
            if (LocalBox.TryGetValue(type, out var box))
                return box;
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            foreach (var p in PrimitiveGeometry.Build(type).Positions)
            {
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            return LocalBox[type] = (lo, hi);
        }
    }
}
