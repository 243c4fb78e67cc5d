using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Encodings;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;
using BcInteger = Org.BouncyCastle.Math.BigInteger;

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

    /// <summary>Encrypts <paramref name="sessionKey"/> under the public key (big-endian exponent and modulus).</summary>
    /// <exception cref="CryptographicException">The key parts do not form a usable public key.</exception>
    public static byte[] Encrypt(string sessionKey, byte[] exponent, byte[] modulus)
    {
        ArgumentNullException.ThrowIfNull(sessionKey);
        if (exponent is not { Length: > 0 } || modulus is not { Length: > 0 })
            throw new CryptographicException("The public key is empty");
        // The platform's key import goes through a decoder look-up under locks every thread contends for, and
        // costs twenty times the encryption itself; a managed engine takes the two numbers as they are. Same
        // output: PKCS #1 v1.5 type 2 padding, the result as long as the modulus.
        var n = new BcInteger(1, modulus);
        var e = new BcInteger(1, exponent);
        if (n.BitLength > MaxModulusBits)
            throw new CryptographicException($"The public key is longer than {MaxModulusBits} bits");
        try
        {
            var cipher = new Pkcs1Encoding(new RsaEngine());
            cipher.Init(true, new ParametersWithRandom(new RsaKeyParameters(false, n, e), Random));
            var plain = Encoding.Unicode.GetBytes(sessionKey);
            return cipher.ProcessBlock(plain, 0, plain.Length);
        }
        catch (Exception error) when (error is ArgumentException or CryptoException)
        {
            // An even or zero modulus or exponent, or a key too short for the padded session key.
            throw new CryptographicException("The public key cannot be used: " + error.Message, error);
        }
    }

    // The padding's random bytes come from the platform's generator; SecureRandom is safe across threads.
    private static readonly Org.BouncyCastle.Security.SecureRandom Random = new(new Org.BouncyCastle.Crypto.Prng.CryptoApiRandomGenerator());

    /// <summary>Decrypts a session key that <see cref="Encrypt"/> made under <paramref name="keyPair"/>'s public key.</summary>
    public static string Decrypt(RSA keyPair, byte[] encrypted)
    {
        ArgumentNullException.ThrowIfNull(keyPair);
        ArgumentNullException.ThrowIfNull(encrypted);
        return Encoding.Unicode.GetString(keyPair.Decrypt(encrypted, RSAEncryptionPadding.Pkcs1));
    }
}
