using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvenet.Core;

/// <summary>
/// Modular powers over an odd modulus by Montgomery multiplication on 64-bit words: the RSA public-key operation
/// of the session-key exchange. The general modular power of <see cref="BigInteger"/> divides after every product
/// and allocates its work space each time; here each product is reduced in place (no division at all, one
/// remainder up front for the conversion constant), about twice as fast for 2,048-bit keys.
/// </summary>
internal static class MontgomeryPower
{
    // Up to 4,096-bit moduli the work space goes on the stack; longer ones (up to the 16,384 bits allowed) use arrays.
    private const int StackWords = 64;

    /// <summary>
    /// Writes <paramref name="value"/>^<paramref name="exponent"/> mod <paramref name="modulus"/> big-endian over the
    /// whole of <paramref name="output"/> (leading zeros included). The modulus must be odd and above one, the value
    /// below the modulus, the exponent positive, and the output long enough for the modulus.
    /// </summary>
    public static void ModPow(BigInteger value, BigInteger exponent, BigInteger modulus, Span<byte> output)
    {
        if (modulus.IsEven || modulus <= BigInteger.One || value.Sign < 0 || value >= modulus || exponent.Sign <= 0)
            throw new ArgumentOutOfRangeException(nameof(modulus), "An odd modulus above one, a value below it and a positive exponent are needed");
        var words = (int)((modulus.GetBitLength() + 63) / 64);
        if (output.Length < modulus.GetByteCount(isUnsigned: true))
            throw new ArgumentException("The output is shorter than the modulus", nameof(output));
        if (!BitConverter.IsLittleEndian)
        {
            WriteBigEndian(BigInteger.ModPow(value, exponent, modulus), output);
            return;
        }

        var size = 6 * words + 2;
        Span<ulong> space = words <= StackWords ? stackalloc ulong[6 * StackWords + 2] : new ulong[size];
        space = space[..size];
        space.Clear();
        var n = space[..words];
        var x = space.Slice(words, words);
        var r2 = space.Slice(2 * words, words);
        var a = space.Slice(3 * words, words);
        var one = space.Slice(4 * words, words);
        var t = space.Slice(5 * words, words + 2);
        Load(modulus, n);
        Load(value, x);
        // R^2 mod n with R = 2^(64 words): multiplying by it takes a number into Montgomery form.
        Load(BigInteger.Remainder(BigInteger.One << (128 * words), modulus), r2);
        // -n^-1 mod 2^64 by Newton's iteration: each step doubles the correct low bits (n is odd, so n is its own inverse mod 8).
        var inverse = n[0];
        for (var i = 0; i < 5; i++)
            inverse *= 2 - n[0] * inverse;
        var factor = 0 - inverse;

        Multiply(x, r2, x, n, factor, t); // x in Montgomery form
        x.CopyTo(a);
        var e = exponent.ToByteArray(isUnsigned: true, isBigEndian: false);
        for (var bit = exponent.GetBitLength() - 2; bit >= 0; bit--)
        {
            Multiply(a, a, a, n, factor, t);
            if ((e[bit >> 3] >> (int)(bit & 7) & 1) != 0)
                Multiply(a, x, a, n, factor, t);
        }
        one[0] = 1;
        Multiply(a, one, a, n, factor, t); // out of Montgomery form

        output.Clear();
        var bytes = MemoryMarshal.AsBytes(a);
        var length = Math.Min(bytes.Length, output.Length);
        for (var i = 0; i < length; i++)
            output[output.Length - 1 - i] = bytes[i];
    }

    private static void Load(BigInteger number, Span<ulong> words)
    {
        words.Clear();
        number.TryWriteBytes(MemoryMarshal.AsBytes(words), out _, isUnsigned: true, isBigEndian: false);
    }

    private static void WriteBigEndian(BigInteger number, Span<byte> output)
    {
        output.Clear();
        var count = number.GetByteCount(isUnsigned: true);
        number.TryWriteBytes(output[(output.Length - count)..], out _, isUnsigned: true, isBigEndian: true);
    }

    /// <summary>
    /// result = a·b·R^-1 mod n (operand-scanning Montgomery multiplication). <paramref name="result"/> may be
    /// <paramref name="a"/> or <paramref name="b"/>: it is written only at the end, from <paramref name="t"/>.
    /// </summary>
    // Optimized from the first call: a tiered start runs these loops unoptimized (the word product not even
    // inlined) for the first thousands of handshakes of a fresh master.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Multiply(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b, Span<ulong> result, ReadOnlySpan<ulong> n, ulong factor, Span<ulong> t)
    {
        var s = n.Length;
        t.Clear();
        ref var ra = ref MemoryMarshal.GetReference(a);
        ref var rn = ref MemoryMarshal.GetReference(n);
        ref var rt = ref MemoryMarshal.GetReference(t);
        for (var i = 0; i < s; i++)
        {
            // t += a·b[i]
            var bi = b[i];
            ulong carry = 0;
            for (var j = 0; j < s; j++)
            {
                ref var tj = ref Unsafe.Add(ref rt, j);
                var high = Math.BigMul(Unsafe.Add(ref ra, j), bi, out var low);
                low += tj;
                high += low < tj ? 1UL : 0UL;
                low += carry;
                high += low < carry ? 1UL : 0UL;
                tj = low;
                carry = high;
            }
            ref var ts = ref Unsafe.Add(ref rt, s);
            var sum = ts + carry;
            Unsafe.Add(ref rt, s + 1) = sum < carry ? 1UL : 0UL;
            ts = sum;

            // t = (t + m·n) / 2^64, with m chosen so that the low word becomes zero.
            var m = rt * factor;
            var h = Math.BigMul(m, rn, out var l);
            l += rt;
            carry = h + (l < rt ? 1UL : 0UL);
            for (var j = 1; j < s; j++)
            {
                ref var tj = ref Unsafe.Add(ref rt, j);
                var high = Math.BigMul(m, Unsafe.Add(ref rn, j), out var low);
                low += tj;
                high += low < tj ? 1UL : 0UL;
                low += carry;
                high += low < carry ? 1UL : 0UL;
                Unsafe.Add(ref rt, j - 1) = low;
                carry = high;
            }
            sum = ts + carry;
            Unsafe.Add(ref rt, s - 1) = sum;
            ts = Unsafe.Add(ref rt, s + 1) + (sum < carry ? 1UL : 0UL);
        }

        // t < 2n: one subtraction of n at most.
        var subtract = t[s] != 0;
        if (!subtract)
        {
            subtract = true;
            for (var j = s - 1; j >= 0; j--)
            {
                if (t[j] != n[j])
                {
                    subtract = t[j] > n[j];
                    break;
                }
            }
        }
        if (!subtract)
        {
            t[..s].CopyTo(result);
            return;
        }
        ulong borrow = 0;
        for (var j = 0; j < s; j++)
        {
            var tj = t[j];
            var nj = n[j];
            var difference = tj - nj - borrow;
            borrow = tj < nj || (tj == nj && borrow != 0) ? 1UL : 0UL;
            result[j] = difference;
        }
    }
}
