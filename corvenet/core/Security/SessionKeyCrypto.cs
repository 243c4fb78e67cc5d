using System.Security.Cryptography;
using System.Text;

namespace Corvenet.Core;

/// <summary>
/// The RSA half of the session-key exchange: the server encrypts the session key text (UTF-16LE, PKCS #1 v1.5)
/// under the client's public key; the client decrypts it with its private key.
/// </summary>
public static class SessionKeyCrypto
{
    /// <summary>Length in characters of a session key.</summary>
    public const int KeyLength = 8;

    private const string Alphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>A new session key: <see cref="KeyLength"/> letters and digits from a secure random source.</summary>
    public static string CreateSessionKey() => RandomNumberGenerator.GetString(Alphabet, KeyLength);

    /// <summary>The largest public key accepted, in bits: a client cannot make the server do unbounded work.</summary>
    public const int MaxModulusBits = 16384;

    // Padded blocks of keys up to 4,096 bits are made on the stack.
    private const int StackBlock = 512;

    /// <summary>Encrypts <paramref name="sessionKey"/> under the public key (big-endian exponent and modulus).</summary>
    /// <exception cref="CryptographicException">The key parts do not form a usable public key.</exception>
    public static byte[] Encrypt(string sessionKey, byte[] exponent, byte[] modulus)
    {
        ArgumentNullException.ThrowIfNull(sessionKey);
        if (exponent is not { Length: > 0 } || modulus is not { Length: > 0 })
            throw new CryptographicException("The public key is empty");
        // The platform's key import goes through a decoder look-up under locks every thread contends for, and
        // costs twenty times the encryption itself (a managed engine that checks the modulus for primality costs
        // more still). A public-key operation needs neither: PKCS #1 v1.5 type 2 padding and one modular power
        // with the public exponent (by Montgomery multiplication), the result as long as the modulus, as the platform
        // makes it.
        var n = MontgomeryPower.TrimLeadingZeros(modulus);
        var e = MontgomeryPower.TrimLeadingZeros(exponent);
        var bits = MontgomeryPower.BitLength(n);
        if (bits > MaxModulusBits)
            throw new CryptographicException($"The public key is longer than {MaxModulusBits} bits");
        if (n.Length == 0 || (n[^1] & 1) == 0 || (n.Length == 1 && n[0] == 1))
            throw new CryptographicException("The public key's modulus is not an RSA modulus");
        if (e.Length == 0 || (e[^1] & 1) == 0 || (e.Length == 1 && e[0] < 3) || MontgomeryPower.Compare(e, n) >= 0)
            throw new CryptographicException("The public key's exponent is not an RSA exponent");

        var k = n.Length;
        var plainLength = Encoding.Unicode.GetByteCount(sessionKey);
        if (plainLength > k - 11)
            throw new CryptographicException("The public key is too short for the session key");
        Span<byte> block = k <= StackBlock ? stackalloc byte[StackBlock] : new byte[k];
        block = block[..k];
        block[0] = 0;
        block[1] = 2;
        var padding = block.Slice(2, k - 3 - plainLength);
        RandomNumberGenerator.Fill(padding);
        for (var i = 0; i < padding.Length; i++)
        {
            // The padding bytes are random and never zero.
            while (padding[i] == 0)
                padding[i] = (byte)RandomNumberGenerator.GetInt32(1, 256);
        }
        block[k - 3 - plainLength + 2] = 0;
        Encoding.Unicode.GetBytes(sessionKey, block[(k - plainLength)..]);

        var result = new byte[k];
        if (!SystemModularPower.TryModPow(block, e, n, result))
            MontgomeryPower.ModPow(block, e, n, result);
        CryptographicOperations.ZeroMemory(block);
        return result;
    }

    /// <summary>Decrypts a session key that <see cref="Encrypt"/> made under <paramref name="keyPair"/>'s public key.</summary>
    public static string Decrypt(RSA keyPair, byte[] encrypted)
    {
        ArgumentNullException.ThrowIfNull(keyPair);
        ArgumentNullException.ThrowIfNull(encrypted);
        return Encoding.Unicode.GetString(keyPair.Decrypt(encrypted, RSAEncryptionPadding.Pkcs1));
    }
}
