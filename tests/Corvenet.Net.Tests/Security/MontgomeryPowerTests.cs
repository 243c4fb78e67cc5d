using System.Numerics;
using Corvenet.Core;

namespace Corvenet.Net.Tests.Security;

public class MontgomeryPowerTests
{
    // Against the general modular power: one word, bit lengths that are not whole words, word counts that are and
    // are not powers of two (the conversion constant takes more doublings for the latter), the largest key on the
    // stack (4,096 bits) and past it (arrays), moduli with all-ones words (every carry ripples) and the smallest
    // modulus of the length (every doubling subtracts), the values 0, 1 and n - 1, and exponents of one bit, two
    // bits, the usual 65537 and an 80-bit one, also with leading zero bytes; the system library's power likewise.
    [Theory]
    [InlineData(61, 3)]
    [InlineData(64, 65537)]
    [InlineData(65, 1)]
    [InlineData(1000, 65537)]
    [InlineData(2048, 65537)]
    [InlineData(2047, 3)]
    [InlineData(4096, 65537)]
    [InlineData(4097, 65537)]
    public void Powers_match_the_general_modular_power(int bits, int exponent)
    {
        var random = new Random(bits);
        var modulus = RandomOdd(random, bits);
        var allOnes = (BigInteger.One << bits) - 1; // odd, every word full
        var smallest = (BigInteger.One << (bits - 1)) + 1;
        foreach (var n in new[] { modulus, allOnes, smallest })
        {
            foreach (var value in new[] { BigInteger.Zero, BigInteger.One, n - 1, RandomBelow(random, n), RandomBelow(random, n) })
            {
                foreach (var e in new[] { new BigInteger(exponent), RandomOdd(random, Math.Min(bits, 80)) })
                {
                    var expected = BigInteger.ModPow(value, e, n);
                    Assert.Equal(expected, Power(value, e, n));
                    // The system library's power, where the session key uses it, gives the same.
                    if (SystemModularPower.Available)
                        Assert.Equal(expected, SystemPower(value, e, n));
                }
            }
        }
    }

    [Fact]
    public void The_system_power_is_used_wherever_the_system_library_has_it()
    {
        // The route switches itself off quietly when it cannot be loaded or disagrees: that must not go unnoticed.
        var present = System.Runtime.InteropServices.NativeLibrary.TryLoad("libcrypto.so.3", out var library)
                      && System.Runtime.InteropServices.NativeLibrary.TryGetExport(library, "BN_mod_exp", out _);

        Assert.Equal(present, SystemModularPower.Available);
    }

    [Fact]
    public void The_result_fills_the_output_with_leading_zeros()
    {
        var n = (BigInteger.One << 2047) + 12345; // odd
        var output = new byte[256];
        Array.Fill(output, (byte)0xAA);

        MontgomeryPower.ModPow([2], [3], Bytes(n), output);

        Assert.Equal(8, output[^1]);
        Assert.All(output[..^1], b => Assert.Equal(0, b));
    }

    private static BigInteger Power(BigInteger value, BigInteger exponent, BigInteger modulus)
    {
        var output = new byte[modulus.GetByteCount(isUnsigned: true)];
        MontgomeryPower.ModPow(Bytes(value), [0, 0, .. Bytes(exponent)], Bytes(modulus), output);
        return new BigInteger(output, isUnsigned: true, isBigEndian: true);
    }

    private static BigInteger SystemPower(BigInteger value, BigInteger exponent, BigInteger modulus)
    {
        var output = new byte[modulus.GetByteCount(isUnsigned: true)];
        Array.Fill(output, (byte)0xAA);
        Assert.True(SystemModularPower.TryModPow([0, .. Bytes(value)], Bytes(exponent), Bytes(modulus), output));
        return new BigInteger(output, isUnsigned: true, isBigEndian: true);
    }

    private static byte[] Bytes(BigInteger number) => number.ToByteArray(isUnsigned: true, isBigEndian: true);

    private static BigInteger RandomOdd(Random random, int bits)
    {
        var bytes = new byte[(bits + 7) / 8];
        random.NextBytes(bytes);
        var number = new BigInteger(bytes, isUnsigned: true) & ((BigInteger.One << bits) - 1);
        return number | (BigInteger.One << (bits - 1)) | BigInteger.One;
    }

    private static BigInteger RandomBelow(Random random, BigInteger n)
    {
        var bytes = new byte[n.GetByteCount(isUnsigned: true) + 1];
        random.NextBytes(bytes);
        return new BigInteger(bytes, isUnsigned: true) % n;
    }
}
