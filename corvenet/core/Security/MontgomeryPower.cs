using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvenet.Core;

/// <summary>
/// Modular powers over an odd modulus by Montgomery multiplication on 64-bit words: the RSA public-key operation
/// of the session-key exchange. Numbers come and go as big-endian bytes and the whole power runs in words on the
/// stack (arrays only past 4,096 bits): no division, no big-number objects, nothing allocated. The conversion
/// constant R^2 mod n is made by doublings and Montgomery squarings instead of a long division.
/// </summary>
internal static class MontgomeryPower
{
    // Up to 4,096-bit moduli the work space goes on the stack; longer ones (up to the 16,384 bits allowed) use arrays.
    private const int StackWords = 64;

    /// <summary>
    /// Writes <paramref name="value"/>^<paramref name="exponent"/> mod <paramref name="modulus"/> big-endian over the
    /// whole of <paramref name="output"/> (leading zeros included). All three numbers are unsigned big-endian and
    /// may carry leading zero bytes. The modulus must be odd and above one, the value below the modulus, the exponent
    /// positive, and the output long enough for the modulus.
    /// </summary>
    public static void ModPow(ReadOnlySpan<byte> value, ReadOnlySpan<byte> exponent, ReadOnlySpan<byte> modulus, Span<byte> output)
    {
        modulus = TrimLeadingZeros(modulus);
        value = TrimLeadingZeros(value);
        exponent = TrimLeadingZeros(exponent);
        if (modulus.Length == 0 || (modulus[^1] & 1) == 0 || (modulus.Length == 1 && modulus[0] == 1)
            || Compare(value, modulus) >= 0 || exponent.Length == 0)
            throw new ArgumentOutOfRangeException(nameof(modulus), "An odd modulus above one, a value below it and a positive exponent are needed");
        if (output.Length < modulus.Length)
            throw new ArgumentException("The output is shorter than the modulus", nameof(output));

        var words = (modulus.Length + 7) / 8;
        var size = 6 * words + 1;
        Span<ulong> space = words <= StackWords ? stackalloc ulong[6 * StackWords + 1] : new ulong[size];
        space = space[..size];
        var n = space[..words];
        var x = space.Slice(words, words);
        var r2 = space.Slice(2 * words, words);
        var a = space.Slice(3 * words, words);
        // Room for a whole square before its reduction; a multiplication uses the first words + 2.
        var t = space.Slice(4 * words, 2 * words + 1);
        Load(modulus, n);
        Load(value, x);
        // -n^-1 mod 2^64 by Newton's iteration: each step doubles the correct low bits (n is odd, so n is its own inverse mod 8).
        var inverse = n[0];
        for (var i = 0; i < 5; i++)
            inverse *= 2 - n[0] * inverse;
        var factor = 0 - inverse;

        MontgomerySquareOfR(n, factor, r2, a, t);
        Multiply(x, r2, x, n, factor, t); // x in Montgomery form
        x.CopyTo(a);
        // The exponent's bits from the one below the highest down: square, and multiply where the bit is set.
        var top = 7 - BitOperations.LeadingZeroCount((uint)exponent[0]) + 24;
        for (var i = 0; i < exponent.Length; i++)
        {
            var b = exponent[i];
            for (var bit = i == 0 ? top - 1 : 7; bit >= 0; bit--)
            {
                Square(a, n, factor, t);
                if ((b >> bit & 1) != 0)
                    Multiply(a, x, a, n, factor, t);
            }
        }
        r2.Clear();
        r2[0] = 1;
        Multiply(a, r2, a, n, factor, t); // out of Montgomery form

        output.Clear();
        var length = Math.Min(8 * words, output.Length);
        for (var i = 0; i < length; i++)
            output[output.Length - 1 - i] = (byte)(a[i >> 3] >> (8 * (i & 7)));
    }

    /// <summary>
    /// R^2 mod n, R = 2^(64 words), without division: 2^(bits - 1) is below n; doublings (each at most one
    /// subtraction) take it to 2^64·R mod n, the Montgomery form of B = 2^64; R = B^words, so the binary method
    /// over the word count in Montgomery form gives R·R mod n (five squarings for 2,048 bits). <paramref name="b"/>
    /// is work space of the modulus's length.
    /// </summary>
    private static void MontgomerySquareOfR(ReadOnlySpan<ulong> n, ulong factor, Span<ulong> result, Span<ulong> b, Span<ulong> t)
    {
        var words = n.Length;
        var bits = 64 * words - BitOperations.LeadingZeroCount(n[^1]);
        b.Clear();
        b[(bits - 1) / 64] = 1UL << ((bits - 1) % 64);
        for (var i = 64 * words - bits + 1 + 64; i > 0; i--)
            Double(b, n);
        b.CopyTo(result);
        for (var bit = 30 - BitOperations.LeadingZeroCount((uint)words); bit >= 0; bit--)
        {
            Square(result, n, factor, t);
            if ((words >> bit & 1) != 0)
                Multiply(result, b, result, n, factor, t);
        }
    }

    /// <summary>x·y + word + carry: returns the low word and leaves the high one in <paramref name="carry"/> (it cannot overflow).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong MultiplyAdd(ulong x, ulong y, ulong word, ref ulong carry)
    {
        var high = Math.BigMul(x, y, out var low);
        low += word;
        high += low < word ? 1UL : 0UL;
        low += carry;
        high += low < carry ? 1UL : 0UL;
        carry = high;
        return low;
    }

    // x = 2x mod n, for x below n.
    private static void Double(Span<ulong> x, ReadOnlySpan<ulong> n)
    {
        ulong carry = 0;
        for (var j = 0; j < x.Length; j++)
        {
            var w = x[j];
            x[j] = w << 1 | carry;
            carry = w >> 63;
        }
        if (carry != 0 || !IsBelow(x, n))
            SubtractInPlace(x, n);
    }

    private static bool IsBelow(ReadOnlySpan<ulong> x, ReadOnlySpan<ulong> n)
    {
        for (var j = x.Length - 1; j >= 0; j--)
        {
            if (x[j] != n[j])
                return x[j] < n[j];
        }
        return false;
    }

    // x -= n modulo 2^(64 words).
    private static void SubtractInPlace(Span<ulong> x, ReadOnlySpan<ulong> n)
    {
        ulong borrow = 0;
        for (var j = 0; j < x.Length; j++)
        {
            var xj = x[j];
            var nj = n[j];
            x[j] = xj - nj - borrow;
            borrow = xj < nj || (xj == nj && borrow != 0) ? 1UL : 0UL;
        }
    }

    /// <summary>The number without its leading zero bytes (empty for zero).</summary>
    public static ReadOnlySpan<byte> TrimLeadingZeros(ReadOnlySpan<byte> number)
    {
        var i = number.IndexOfAnyExcept((byte)0);
        return i < 0 ? [] : number[i..];
    }

    /// <summary>Compares two unsigned big-endian numbers without leading zero bytes.</summary>
    public static int Compare(ReadOnlySpan<byte> left, ReadOnlySpan<byte> right) =>
        left.Length != right.Length ? left.Length.CompareTo(right.Length) : left.SequenceCompareTo(right);

    /// <summary>The bit length of an unsigned big-endian number without leading zero bytes.</summary>
    public static long BitLength(ReadOnlySpan<byte> number) =>
        number.Length == 0 ? 0 : 8L * (number.Length - 1) + 32 - BitOperations.LeadingZeroCount((uint)number[0]);

    // Big-endian bytes into little-endian words, the rest of the words cleared.
    private static void Load(ReadOnlySpan<byte> number, Span<ulong> words)
    {
        words.Clear();
        for (var i = 0; i < number.Length; i++)
            words[i >> 3] |= (ulong)number[number.Length - 1 - i] << (8 * (i & 7));
    }

    /// <summary>
    /// a = a·a·R^-1 mod n: the whole square first, each cross product once and then doubled (about half the word
    /// products of a multiplication), then its Montgomery reduction. <paramref name="t"/> holds 2 words + 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Square(Span<ulong> a, ReadOnlySpan<ulong> n, ulong factor, Span<ulong> t)
    {
        var s = n.Length;
        t = t[..(2 * s + 1)];
        t.Clear();
        ref var ra = ref MemoryMarshal.GetReference(a);
        ref var rn = ref MemoryMarshal.GetReference(n);
        ref var rt = ref MemoryMarshal.GetReference(t);

        // The products a[i]·a[j], i < j. Row i ends at word i + s, which no earlier row reached.
        for (var i = 0; i < s - 1; i++)
        {
            var ai = Unsafe.Add(ref ra, i);
            ulong carry = 0;
            for (var j = i + 1; j < s; j++)
            {
                ref var tij = ref Unsafe.Add(ref rt, i + j);
                tij = MultiplyAdd(ai, Unsafe.Add(ref ra, j), tij, ref carry);
            }
            Unsafe.Add(ref rt, i + s) = carry;
        }

        // Doubled, plus the squares a[i]·a[i] on the diagonal. The square is below 2^(128 s): no word past 2 s.
        ulong shifted = 0;
        ulong add = 0;
        for (var i = 0; i < s; i++)
        {
            var high = Math.BigMul(Unsafe.Add(ref ra, i), Unsafe.Add(ref ra, i), out var low);
            ref var even = ref Unsafe.Add(ref rt, 2 * i);
            ref var odd = ref Unsafe.Add(ref rt, 2 * i + 1);
            var e = even;
            var o = odd;
            var e2 = e << 1 | shifted;
            var o2 = o << 1 | e >> 63;
            shifted = o >> 63;
            var sum = e2 + low;
            var c = sum < low ? 1UL : 0UL;
            sum += add;
            c += sum < add ? 1UL : 0UL;
            even = sum;
            var sum2 = o2 + high;
            var c2 = sum2 < high ? 1UL : 0UL;
            sum2 += c;
            c2 += sum2 < c ? 1UL : 0UL;
            odd = sum2;
            add = c2;
        }

        // Montgomery reduction: each step clears the lowest word left; the carry runs up through the words above.
        for (var i = 0; i < s; i++)
        {
            var m = Unsafe.Add(ref rt, i) * factor;
            ulong carry = 0;
            for (var j = 0; j < s; j++)
            {
                ref var tij = ref Unsafe.Add(ref rt, i + j);
                tij = MultiplyAdd(m, Unsafe.Add(ref rn, j), tij, ref carry);
            }
            for (var k = i + s; carry != 0 && k <= 2 * s; k++)
            {
                ref var tk = ref Unsafe.Add(ref rt, k);
                var sum = tk + carry;
                carry = sum < carry ? 1UL : 0UL;
                tk = sum;
            }
        }

        // The result, t[s..2s] with t[2s] above it, is below 2n: one subtraction of n at most.
        var upper = t.Slice(s, s);
        if (t[2 * s] != 0 || !IsBelow(upper, n))
            SubtractInPlace(upper, n);
        upper.CopyTo(a);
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
        t = t[..(s + 2)];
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
                tj = MultiplyAdd(Unsafe.Add(ref ra, j), bi, tj, ref carry);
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
                Unsafe.Add(ref rt, j - 1) = MultiplyAdd(m, Unsafe.Add(ref rn, j), tj, ref carry);
            }
            sum = ts + carry;
            Unsafe.Add(ref rt, s - 1) = sum;
            ts = Unsafe.Add(ref rt, s + 1) + (sum < carry ? 1UL : 0UL);
        }

        // t < 2n: one subtraction of n at most.
        var low = t[..s];
        if (t[s] != 0 || !IsBelow(low, n))
            SubtractInPlace(low, n);
        low.CopyTo(result);
    }
}
