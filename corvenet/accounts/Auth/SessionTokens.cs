using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// Session tokens: the AES string envelope, under the token secret, of the compact JSON array
/// [account id, user name, expiry in Unix seconds]. The account is found by the whole token text, so the id and
/// name inside are not compared with it; only the expiry is read back.
/// </summary>
/// <remarks>
/// The envelope is the toolkit's string envelope (Base64 of a little-endian IV length, the 16-byte IV and the
/// AES-256-CBC ciphertext, the key made by PBKDF2 from the secret and the salt). The secret never changes, so its
/// key is derived once here instead of on every check: derivation is the dearest step of a token sign-in.
/// </remarks>
public sealed class SessionTokens
{
    private const int IvBytes = 16;
    private readonly byte[] _key;

    /// <param name="salt">The key-derivation salt in use (its ASCII bytes, as the toolkit's envelopes take it).</param>
    /// <param name="secret">Pass phrase of the encryption.</param>
    /// <param name="lifetimeDays">Lifetime of a new token in days.</param>
    /// <param name="clock">The clock that makes and checks expiry times.</param>
    public SessionTokens(string salt, string secret, int lifetimeDays, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(salt);
        Secret = secret ?? throw new ArgumentNullException(nameof(secret));
        _key = CvnPasswordHash.Pbkdf2(secret, Encoding.ASCII.GetBytes(salt), 1000, 32);
        Salt = salt;
        LifetimeDays = lifetimeDays;
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public string Secret { get; }

    public string Salt { get; }

    public int LifetimeDays { get; }

    public TimeProvider Clock { get; }

    /// <summary>A new token for the account that expires <see cref="LifetimeDays"/> days from now.</summary>
    public string Create(string accountId, string username)
    {
        var expiry = Clock.GetUtcNow().AddDays(LifetimeDays).ToUnixTimeSeconds();
        var array = CvnJson.EmptyArray;
        array.Add(ExactString(accountId));
        array.Add(ExactString(username));
        array.Add(expiry);
        return Seal(Encoding.UTF8.GetBytes(array.ToString()));
    }

    // CvnJson.Create(string) strips one pair of surrounding quotes; a token must carry the text as it is.
    private static CvnJson ExactString(string? text)
    {
        var node = CvnJson.Create(CvnJson.ValueType.String);
        node.StringValue = text ?? string.Empty;
        return node;
    }

    /// <summary>
    /// Whether the token is expired: an empty token is; one whose text is not an array of three values is; else it
    /// is from its expiry second on. A token that does not decrypt (another secret, or not a token) throws.
    /// </summary>
    public bool IsExpired(string token)
    {
        if (string.IsNullOrEmpty(token))
            return true;
        return !TryReadExpiry(Open(Convert.FromBase64String(token)), out var expiry)
               || Clock.GetUtcNow().ToUnixTimeSeconds() >= expiry;
    }

    /// <summary>
    /// Whether the text opens to a token as this class makes them: an envelope under the secret holding an array
    /// of three values whose last is a number. Never throws: anything else, garbage or damaged, is simply not one.
    /// </summary>
    public bool IsWellFormed(string token) => TryOpen(token, out _);

    /// <summary>
    /// <see cref="IsWellFormed"/> and <see cref="IsExpired"/> with one decryption: false when the text is not a
    /// token (never throws); otherwise whether it has expired.
    /// </summary>
    public bool TryOpen(string token, out bool expired)
    {
        expired = true;
        if (string.IsNullOrEmpty(token))
            return false;
        long expiry;
        try
        {
            if (!TryReadExpiry(Open(Convert.FromBase64String(token)), out expiry))
                return false;
        }
        catch (Exception error) when (error is FormatException or CryptographicException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
        expired = Clock.GetUtcNow().ToUnixTimeSeconds() >= expiry;
        return true;
    }

    private static bool TryReadExpiry(byte[] plain, out long expiry)
    {
        expiry = 0;
        var json = new CvnJson(Encoding.UTF8.GetString(plain));
        if (json.Type != CvnJson.ValueType.Array || json.Count != 3)
            return false;
        var value = json[2];
        if (value == null || value.Type != CvnJson.ValueType.Number)
            return false;
        expiry = value.LongValue;
        return true;
    }

    private string Seal(byte[] plain)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        Span<byte> iv = stackalloc byte[IvBytes];
        RandomNumberGenerator.Fill(iv);
        var result = new byte[4 + IvBytes + aes.GetCiphertextLengthCbc(plain.Length, PaddingMode.PKCS7)];
        BinaryPrimitives.WriteInt32LittleEndian(result, IvBytes);
        iv.CopyTo(result.AsSpan(4));
        aes.EncryptCbc(plain, iv, result.AsSpan(4 + IvBytes), PaddingMode.PKCS7);
        return Convert.ToBase64String(result);
    }

    private byte[] Open(byte[] envelope)
    {
        if (envelope.Length < 4 + IvBytes || BinaryPrimitives.ReadInt32LittleEndian(envelope) != IvBytes)
            throw new CryptographicException("The token is not an envelope of this system");
        using var aes = Aes.Create();
        aes.Key = _key;
        // Another secret or damaged text surfaces here as a CryptographicException.
        return aes.DecryptCbc(envelope.AsSpan(4 + IvBytes), envelope.AsSpan(4, IvBytes), PaddingMode.PKCS7);
    }
}
