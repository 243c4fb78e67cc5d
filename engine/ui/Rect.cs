using System.Globalization;
using System.Numerics;

namespace Scalo.Engine;

/// <summary>
/// An axis-aligned rectangle: position of its minimum corner and its size. In screen space y grows upwards from the
/// bottom-left corner of the window, as pointer positions do.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>Minimum corner and size.</summary>
    public float X, Y, Width, Height;

    /// <summary>A rectangle from its minimum corner and size.</summary>
    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    /// <summary>A rectangle from its minimum corner and size.</summary>
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>A rectangle from its minimum and maximum coordinates.</summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>Left edge.</summary>
    public readonly float XMin => X;
    /// <summary>Bottom edge.</summary>
    public readonly float YMin => Y;
    /// <summary>Right edge.</summary>
    public readonly float XMax => X + Width;
    /// <summary>Top edge.</summary>
    public readonly float YMax => Y + Height;
    /// <summary>Minimum corner.</summary>
    public readonly Vector2 Position => new(X, Y);
    /// <summary>Width and height.</summary>
    public readonly Vector2 Size => new(Width, Height);
    /// <summary>Centre point.</summary>
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>Minimum corner.</summary>
    public readonly Vector2 Min => new(X, Y);
    /// <summary>Maximum corner.</summary>
    public readonly Vector2 Max => new(X + Width, Y + Height);

    /// <summary>Whether the point lies inside (edges included on the minimum side, excluded on the maximum side).</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>Whether the two rectangles share any area.</summary>
    public readonly bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    /// <summary>The common area of two rectangles (zero size when they do not overlap).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Exact equality.</summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    /// <summary>Inequality.</summary>
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <inheritdoc />
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    /// <inheritdoc />
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(X:{X:F2}, Y:{Y:F2}, Width:{Width:F2}, Height:{Height:F2})");
}
