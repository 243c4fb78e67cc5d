using System.Security.Cryptography;

namespace Corvenet.Core;

/// <summary>
/// A <see cref="System.Random"/> whose every draw comes from the system's cryptographically secure generator, so the
/// familiar API can make keys and codes. Thread-safe: it keeps no state of its own.
/// </summary>
internal sealed class SecureRandom : Random
{
    public override int Next() => RandomNumberGenerator.GetInt32(int.MaxValue);

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return maxValue == 0 ? 0 : RandomNumberGenerator.GetInt32(maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        if (minValue > maxValue)
            throw new ArgumentOutOfRangeException(nameof(minValue), "minValue is greater than maxValue.");
        return minValue == maxValue ? minValue : RandomNumberGenerator.GetInt32(minValue, maxValue);
    }

    public override long NextInt64() => NextInt64(0, long.MaxValue);

    public override long NextInt64(long maxValue) => NextInt64(0, maxValue);

    public override long NextInt64(long minValue, long maxValue)
    {
        if (minValue > maxValue)
            throw new ArgumentOutOfRangeException(nameof(minValue), "minValue is greater than maxValue.");
        if (minValue == maxValue)
            return minValue;
        ulong range = (ulong)(maxValue - minValue);
        // Rejection sampling keeps the draw uniform: values of the last, partial range are drawn again.
        ulong limit = ulong.MaxValue - ulong.MaxValue % range;
        Span<byte> bytes = stackalloc byte[8];
        ulong draw;
        do
        {
            RandomNumberGenerator.Fill(bytes);
            draw = BitConverter.ToUInt64(bytes);
        } while (draw >= limit);
        return minValue + (long)(draw % range);
    }

    public override void NextBytes(byte[] buffer) => RandomNumberGenerator.Fill(buffer);

    public override void NextBytes(Span<byte> buffer) => RandomNumberGenerator.Fill(buffer);

    public override double NextDouble() => Sample();

    public override float NextSingle() => (float)(NextInt64(1L << 24) / (double)(1L << 24));

    // 53 random bits over 2^53: uniform in [0, 1).
    protected override double Sample() => NextInt64(1L << 53) / (double)(1L << 53);
}
