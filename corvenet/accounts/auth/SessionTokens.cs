using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// Session tokens: the AES string envelope, under the token secret, of the compact JSON array
/// [account id, user name, expiry in Unix seconds]. The account is found by the whole token text, so the id and
/// name inside are not compared with it; only the expiry is read back.
/// </summary>
public sealed class SessionTokens
{
    private readonly CvnAesEnvelope _envelope;

    /// <param name="envelope">The envelope of the key-derivation salt in use.</param>
    /// <param name="secret">Pass phrase of the encryption.</param>
    /// <param name="lifetimeDays">Lifetime of a new token in days.</param>
    /// <param name="clock">The clock that makes and checks expiry times.</param>
    public SessionTokens(CvnAesEnvelope envelope, string secret, int lifetimeDays, TimeProvider clock)
    {
        _envelope = envelope ?? throw new ArgumentNullException(nameof(envelope));
        Secret = secret ?? throw new ArgumentNullException(nameof(secret));
        LifetimeDays = lifetimeDays;
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public string Secret { get; }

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
        return _envelope.EncryptStringAES(array.ToString(), Secret);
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
        var json = new CvnJson(_envelope.DecryptStringAES(token, Secret));
        if (json.Type != CvnJson.ValueType.Array || json.Count < 3)
            return true;
        var expiry = json[2];
        if (expiry == null || expiry.Type != CvnJson.ValueType.Number)
            return true;
        return Clock.GetUtcNow().ToUnixTimeSeconds() >= expiry.LongValue;
    }
}
