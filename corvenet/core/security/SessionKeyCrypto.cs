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

    /// <summary>Encrypts <paramref name="sessionKey"/> under the public key (big-endian exponent and modulus).</summary>
    /// <exception cref="CryptographicException">The key parts do not form a usable public key.</exception>
    public static byte[] Encrypt(string sessionKey, byte[] exponent, byte[] modulus)
    {
        ArgumentNullException.ThrowIfNull(sessionKey);
        if (exponent is not { Length: > 0 } || modulus is not { Length: > 0 })
            throw new CryptographicException("The public key is empty");
        using var rsa = RSA.Create();
        rsa.ImportParameters(new RSAParameters { Exponent = exponent, Modulus = modulus });
        return rsa.Encrypt(Encoding.Unicode.GetBytes(sessionKey), RSAEncryptionPadding.Pkcs1);
    }

    /// <summary>Decrypts a session key that <see cref="Encrypt"/> made under <paramref name="keyPair"/>'s public key.</summary>
    public static string Decrypt(RSA keyPair, byte[] encrypted)
    {
        ArgumentNullException.ThrowIfNull(keyPair);
        ArgumentNullException.ThrowIfNull(encrypted);
        return Encoding.Unicode.GetString(keyPair.Decrypt(encrypted, RSAEncryptionPadding.Pkcs1));
    }
}
