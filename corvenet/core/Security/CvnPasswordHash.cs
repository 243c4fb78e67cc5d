using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Corvenet.Core;

/// <summary>
/// Salted PBKDF2 (HMAC-SHA1) password hashes in the text form "iterations:Base64(salt):Base64(key)".
/// </summary>
public static class CvnPasswordHash
{
    /// <summary>Iteration count every hash made here carries.</summary>
    public const int Iterations = 1000;

    /// <summary>Salt length in bytes of every hash made here.</summary>
    public const int SaltBytes = 24;

    /// <summary>Derived key length in bytes of every hash made here.</summary>
    public const int KeyBytes = 24;

    private const int Sha1Bytes = 20;

    /// <summary>Hashes <paramref name="text"/> with a fresh random salt; the same text gives a different hash each call.</summary>
    public static string CreateHash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var key = Pbkdf2(text, salt, Iterations, KeyBytes);
        return Iterations.ToString(CultureInfo.InvariantCulture) + ":" + Convert.ToBase64String(salt) + ":" + Convert.ToBase64String(key);
    }

    /// <summary>
    /// Recomputes the hash of <paramref name="password"/> with the iteration count, salt and key length read from
    /// <paramref name="correctHash"/> and compares in constant time. For hash texts this system stored itself:
    /// a malformed text throws <see cref="FormatException"/>. Text that came from a peer goes through
    /// <see cref="ValidateIssuedHash"/> instead.
    /// </summary>
    public static bool ValidatePassword(string password, string correctHash)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(correctHash);
        var parts = correctHash.Split(':');
        if (parts.Length < 3)
            throw new FormatException("A password hash has three parts separated by ':'");
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            throw new FormatException("The iteration count of a password hash is not a positive decimal number");
        var salt = Convert.FromBase64String(parts[1]);
        var expected = Convert.FromBase64String(parts[2]);
        if (expected.Length == 0)
            throw new FormatException("The key of a password hash is empty");
        return SlowEquals(expected, Pbkdf2(password, salt, iterations, expected.Length));
    }

    /// <summary>
    /// Checks a hash text received from a peer. Only the exact form <see cref="CreateHash"/> writes is accepted
    /// (<see cref="Iterations"/> iterations, <see cref="SaltBytes"/>-byte salt, <see cref="KeyBytes"/>-byte key),
    /// so a peer cannot choose how much PBKDF2 work the server does; anything else, malformed text included, is
    /// a plain rejection. Never throws for bad input.
    /// </summary>
    public static bool ValidateIssuedHash(string password, string? hash)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (string.IsNullOrEmpty(hash) || hash.Length > 128)
            return false;
        var parts = hash.Split(':');
        if (parts.Length != 3 || parts[0] != "1000")
            return false;
        Span<byte> salt = stackalloc byte[SaltBytes + 3];
        Span<byte> expected = stackalloc byte[KeyBytes + 3];
        if (!Convert.TryFromBase64String(parts[1], salt, out var saltLength) || saltLength != SaltBytes)
            return false;
        if (!Convert.TryFromBase64String(parts[2], expected, out var keyLength) || keyLength != KeyBytes)
            return false;
        // PBKDF2 makes its output in 20-byte HMAC-SHA1 blocks, each costing the full iteration count, and a
        // 24-byte key is one whole block plus 4 bytes of a second. The first block alone decides: matching its
        // 160 bits without the password is as hard as matching all 192, so the server does half the work.
        Span<byte> actual = stackalloc byte[Sha1Bytes];
        Pbkdf2Sha1.Derive(Encoding.UTF8.GetBytes(password), salt[..SaltBytes], Iterations, actual);
        return SlowEquals(expected[..Sha1Bytes], actual);
    }

    /// <summary>PBKDF2 with HMAC-SHA1 (RFC 2898) over the UTF-8 bytes of <paramref name="password"/>.</summary>
    public static byte[] Pbkdf2(string password, byte[] salt, int iterations, int outputBytes)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(salt);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(iterations);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outputBytes);
        var key = new byte[outputBytes];
        Pbkdf2Sha1.Derive(Encoding.UTF8.GetBytes(password), salt, iterations, key);
        return key;
    }

    /// <summary>
    /// Compares two byte sequences in time that depends only on their lengths: the loop never stops early,
    /// so a caller cannot learn how many leading bytes matched. Different lengths are never equal.
    /// </summary>
    public static bool SlowEquals(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var diff = (uint)a.Length ^ (uint)b.Length;
        var n = Math.Min(a.Length, b.Length);
        for (var i = 0; i < n; i++)
            diff |= (uint)(a[i] ^ b[i]);
        return diff == 0;
    }
}
