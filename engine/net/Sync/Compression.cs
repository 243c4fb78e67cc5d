using System.Numerics;

namespace Scalo.Engine.Net;

/// <summary>Compact forms of poses for the unreliable transform channel.</summary>
public static class Compression
{
    private const float Range = 0.70710677f; // the three smallest parts of a unit quaternion lie in ±1/√2

    /// <summary>
    /// Packs a rotation into 32 bits: the index of its largest part (2 bits) and the other three in 10 bits each
    /// (sign fixed so the largest is positive). The error is about a tenth of a degree.
    /// </summary>
    public static uint PackRotation(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = stackalloc float[4] { q.X, q.Y, q.Z, q.W };
        int largest = 0;
        for (int i = 1; i < 4; i++)
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest]))
                largest = i;
        float sign = c[largest] < 0 ? -1f : 1f;
        uint packed = (uint)largest << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest)
                continue;
            float v = Math.Clamp(c[i] * sign, -Range, Range);
            uint bits = (uint)MathF.Round((v + Range) / (2 * Range) * 1023f);
            packed |= bits << shift;
            shift -= 10;
        }
        return packed;
    }

    /// <summary>Unpacks a rotation written by <see cref="PackRotation"/> (always a unit quaternion).</summary>
    public static Quaternion UnpackRotation(uint packed)
    {
        int largest = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        int shift = 20;
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest)
                continue;
            float v = ((packed >> shift) & 1023) / 1023f * (2 * Range) - Range;
            c[i] = v;
            sum += v * v;
            shift -= 10;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
