using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Corvenet.Core;

/// <summary>
/// AES-256-CBC envelopes keyed by a shared secret text. The key is PBKDF2-HMAC-SHA1 of the secret's UTF-8 bytes
/// with the salt setting, 1000 iterations, 32 bytes; both ends must use the same salt.
/// <para>Binary envelope: IV length (int32 LITTLE-endian, always 16), the IV, then the ciphertext of an inner
/// block made of the data length (int32 BIG-endian) and the data. The two lengths keep their own byte orders.</para>
/// <para>String envelope: Base64 of the IV length, the IV and the ciphertext of the text's UTF-8 bytes (no inner
/// length).</para>
/// </summary>
public sealed class CvnAesEnvelope
{
    /// <summary>Raised for an envelope that is too short to hold its IV length.</summary>
    public const string BadPrefixError = "Stream did not contain properly formatted byte array";

    /// <summary>Raised for an envelope that is too short for the IV its prefix announces.</summary>
    public const string ShortIvError = "Did not read byte array properly";

    /// <summary>Raised when the decrypted inner block's data length does not match what it holds.</summary>
    public const string BadInnerLengthError = "Decrypted data does not hold the length it announces";

    private const int IvBytes = 16;
    private const int KeyIterations = 1000;
    private const int KeyBytes = 32;

    private readonly byte[] salt;

    // The key of each secret, derived once: a connection's session key is one string kept in its security record
    // and used for every envelope of the connection, so keying by the instance derives once per connection, and
    // the key goes with the record when the record lets its secret go. Another instance of equal text only costs
    // one more derivation.
    private readonly ConditionalWeakTable<string, byte[]> keys = new();
    private readonly ConditionalWeakTable<string, byte[]>.CreateValueCallback derive;

    /// <summary>Makes an envelope maker over the ASCII bytes of <paramref name="saltText"/>.</summary>
    public CvnAesEnvelope(string saltText)
    {
        ArgumentException.ThrowIfNullOrEmpty(saltText);
        salt = Encoding.ASCII.GetBytes(saltText);
        derive = secret =>
        {
            var key = new byte[KeyBytes];
            Pbkdf2Sha1.Derive(Encoding.UTF8.GetBytes(secret), salt, KeyIterations, key);
            return key;
        };
    }

    /// <summary>Encrypts <paramref name="rawData"/> into a binary envelope with a new random IV.</summary>
    public byte[] EncryptAES(byte[] rawData, string sharedSecret)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        var inner = new byte[4 + rawData.Length];
        BinaryPrimitives.WriteInt32BigEndian(inner, rawData.Length);
        rawData.CopyTo(inner, 4);
        return Seal(inner, sharedSecret);
    }

    /// <summary>Opens a binary envelope; throws <see cref="CryptographicException"/> for a damaged or foreign one.</summary>
    public byte[] DecryptAES(byte[] encryptedData, string sharedSecret)
    {
        ArgumentNullException.ThrowIfNull(encryptedData);
        var inner = Open(encryptedData, sharedSecret);
        if (inner.Length < 4)
            throw new CryptographicException(BadInnerLengthError);
        var length = BinaryPrimitives.ReadInt32BigEndian(inner);
        if (length < 0 || length > inner.Length - 4)
            throw new CryptographicException(BadInnerLengthError);
        return inner.AsSpan(4, length).ToArray();
    }

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="plainText"/> into a Base64 string envelope.</summary>
    public string EncryptStringAES(string plainText, string sharedSecret)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        return Convert.ToBase64String(Seal(Encoding.UTF8.GetBytes(plainText), sharedSecret));
    }

    /// <summary>
    /// Opens a string envelope. Throws <see cref="FormatException"/> for text that is not Base64 and
    /// <see cref="CryptographicException"/> for a damaged or foreign envelope.
    /// </summary>
    public string DecryptStringAES(string cipherText, string sharedSecret)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        return Encoding.UTF8.GetString(Open(Convert.FromBase64String(cipherText), sharedSecret));
    }

    /// <summary>
    /// Reads a little-endian int32 length and that many bytes from <paramref name="stream"/>, failing with
    /// <see cref="BadPrefixError"/> or <see cref="ShortIvError"/> when the stream ends early.
    /// </summary>
    public static byte[] ReadByteArray(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> prefix = stackalloc byte[4];
        if (stream.ReadAtLeast(prefix, 4, throwOnEndOfStream: false) < 4)
            throw new CryptographicException(BadPrefixError);
        var length = BinaryPrimitives.ReadInt32LittleEndian(prefix);
        // A length beyond what the stream can still hold is refused before allocating.
        if (length < 0 || (stream.CanSeek && length > stream.Length - stream.Position))
            throw new CryptographicException(ShortIvError);
        var bytes = new byte[length];
        if (stream.ReadAtLeast(bytes, length, throwOnEndOfStream: false) < length)
            throw new CryptographicException(ShortIvError);
        return bytes;
    }

    private byte[] Seal(byte[] plain, string sharedSecret)
    {
        using var aes = CreateAes(sharedSecret);
        Span<byte> iv = stackalloc byte[IvBytes];
        RandomNumberGenerator.Fill(iv);
        var cipherLength = aes.GetCiphertextLengthCbc(plain.Length, PaddingMode.PKCS7);
        var result = new byte[4 + IvBytes + cipherLength];
        BinaryPrimitives.WriteInt32LittleEndian(result, IvBytes);
        iv.CopyTo(result.AsSpan(4));
        aes.EncryptCbc(plain, iv, result.AsSpan(4 + IvBytes), PaddingMode.PKCS7);
        return result;
    }

    private byte[] Open(byte[] envelope, string sharedSecret)
    {
        using var stream = new MemoryStream(envelope, writable: false);
        var iv = ReadByteArray(stream);
        if (iv.Length != IvBytes)
            throw new CryptographicException("Specified initialization vector (IV) does not match the block size for this algorithm.");
        var cipher = envelope.AsSpan((int)stream.Position);
        using var aes = CreateAes(sharedSecret);
        // Wrong secret, damaged ciphertext or a length that is not whole blocks surface here as CryptographicException.
        return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
    }

    private Aes CreateAes(string sharedSecret)
    {
        ArgumentNullException.ThrowIfNull(sharedSecret);
        var aes = Aes.Create();
        aes.Key = keys.GetValue(sharedSecret, derive);
        return aes;
    }
}
