using System.Globalization;

namespace Scalo.Engine;

/// <summary>A linear RGBA colour with float channels, normally in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>Red, green, blue and alpha (opacity) channels.</summary>
    public float R, G, B, A;

    /// <summary>A colour from its channels; alpha defaults to opaque.</summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    /// <summary>Opaque white.</summary>
    public static Color White => new(1f, 1f, 1f);
    /// <summary>Opaque black.</summary>
    public static Color Black => new(0f, 0f, 0f);
    /// <summary>Opaque red.</summary>
    public static Color Red => new(1f, 0f, 0f);
    /// <summary>Opaque green.</summary>
    public static Color Green => new(0f, 1f, 0f);
    /// <summary>Opaque blue.</summary>
    public static Color Blue => new(0f, 0f, 1f);
    /// <summary>Opaque yellow (slightly warm, as artists expect).</summary>
    public static Color Yellow => new(1f, 0.92f, 0.016f);
    /// <summary>Opaque cyan.</summary>
    public static Color Cyan => new(0f, 1f, 1f);
    /// <summary>Opaque magenta.</summary>
    public static Color Magenta => new(1f, 0f, 1f);
    /// <summary>Opaque middle grey.</summary>
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    /// <summary>Opaque middle grey.</summary>
    public static Color Grey => Gray;
    /// <summary>Fully transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>A colour from 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Channel-wise blend; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t,
            from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);
    }

    /// <summary>Channel-wise product (tinting).</summary>
    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);
    /// <summary>Every channel scaled.</summary>
    public static Color operator *(Color x, float k) => new(x.R * k, x.G * k, x.B * k, x.A * k);
    /// <summary>Channel-wise sum.</summary>
    public static Color operator +(Color x, Color y) => new(x.R + y.R, x.G + y.G, x.B + y.B, x.A + y.A);
    /// <summary>Channel-wise difference.</summary>
    public static Color operator -(Color x, Color y) => new(x.R - y.R, x.G - y.G, x.B - y.B, x.A - y.A);
    /// <summary>Exact equality of all four channels.</summary>
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    /// <summary>Inequality of any channel.</summary>
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>Channels as bytes (rounded, clamped to 0..255).</summary>
    public readonly (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (case-insensitive).
    /// </summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length < 2 || text[0] != '#') return false;
        var hex = text[1..];
        if (hex.Length is 3 or 4)
        {
            Span<byte> c = stackalloc byte[4] { 0, 0, 0, 255 };
            for (int i = 0; i < hex.Length; i++)
            {
                int v = HexDigit(hex[i]);
                if (v < 0) return false;
                c[i] = (byte)(v * 17);
            }
            color = FromBytes(c[0], c[1], c[2], c[3]);
            return true;
        }
        if (hex.Length is 6 or 8)
        {
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        return false;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <inheritdoc />
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <inheritdoc />
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}
