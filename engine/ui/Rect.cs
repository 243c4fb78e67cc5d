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
    public float x, y, width, height;

    /// <summary>A rectangle from its minimum corner and size.</summary>
    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    /// <summary>A rectangle from its minimum corner and size.</summary>
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>A rectangle from its minimum and maximum coordinates.</summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>Left edge.</summary>
    public readonly float xMin => x;
    /// <summary>Bottom edge.</summary>
    public readonly float yMin => y;
    /// <summary>Right edge.</summary>
    public readonly float xMax => x + width;
    /// <summary>Top edge.</summary>
    public readonly float yMax => y + height;
    /// <summary>Minimum corner.</summary>
    public readonly Vector2 position => new(x, y);
    /// <summary>Width and height.</summary>
    public readonly Vector2 size => new(width, height);
    /// <summary>Centre point.</summary>
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    /// <summary>Minimum corner.</summary>
    public readonly Vector2 min => new(x, y);
    /// <summary>Maximum corner.</summary>
    public readonly Vector2 max => new(x + width, y + height);

    /// <summary>Whether the point lies inside (edges included on the minimum side, excluded on the maximum side).</summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    /// <summary>Whether the two rectangles share any area.</summary>
    public readonly bool Overlaps(Rect o) => o.xMax > x && o.x < xMax && o.yMax > y && o.y < yMax;

    /// <summary>The common area of two rectangles (zero size when they do not overlap).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Exact equality.</summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    /// <summary>Inequality.</summary>
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <inheritdoc />
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    /// <inheritdoc />
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
