using Corvenet.Accounts;
using Corvenet.Core;
using MongoDB.Bson;
using MongoDB.Bson.Serialization.Attributes;
using MongoDB.Bson.Serialization.Options;

namespace Corvenet.Persistence.DocumentDb;

/// <summary>
/// An account as the "accounts" collection keeps it, one document per account. The document key is the store's
/// object id; <see cref="Id"/> is its 24-digit lower-case hexadecimal text, stored beside it as a field of its own.
/// </summary>
[BsonIgnoreExtraElements]
public sealed class AccountInfoDocument : IAccountInfoData
{
    /// <summary>The four keys a new account starts with, each holding the empty text.</summary>
    public static readonly IReadOnlyList<string> NewAccountKeys = ["phone_number", "facebook_id", "google_play_id", "yandex_games_id"];

    private string _deviceId = string.Empty;

    /// <summary>The document key.</summary>
    [BsonId]
    public ObjectId Key { get; set; }

    /// <summary>The text of <see cref="Key"/>; setting it parses 24 hexadecimal digits into the key.</summary>
    [BsonElement("Id")]
    public string Id
    {
        get => Key.ToString();
        set => Key = ObjectId.Parse(value);
    }

    public string Username { get; set; } = string.Empty;
    public string Password { get; set; } = string.Empty;
    public string Email { get; set; } = string.Empty;
    public string Token { get; set; } = string.Empty;

    [BsonDateTimeOptions(Kind = DateTimeKind.Utc)]
    public DateTime LastLogin { get; set; }

    [BsonDateTimeOptions(Kind = DateTimeKind.Utc)]
    public DateTime Created { get; set; }

    [BsonDateTimeOptions(Kind = DateTimeKind.Utc)]
    public DateTime Updated { get; set; }

    public bool IsAdmin { get; set; }
    public bool IsGuest { get; set; } = true;
    public bool IsEmailConfirmed { get; set; }
    public bool IsBanned { get; set; }

    /// <summary>
    /// Kept in lower case, as look-ups lower the id they are given: a device id stored as the client sent it
    /// ("Rig1") would never be found again, and the device would get a new guest account at every sign-in.
    /// </summary>
    public string DeviceId
    {
        get => _deviceId;
        set => _deviceId = (value ?? string.Empty).ToLowerInvariant();
    }

    public string DeviceName { get; set; } = string.Empty;

    /// <summary>
    /// Stored as an array of {k, v} pairs, not as an embedded document: the keys come from players, and a "." or a
    /// "$" in a field name would change the document's shape or be refused by the server.
    /// </summary>
    [BsonDictionaryOptions(DictionaryRepresentation.ArrayOfDocuments)]
    public Dictionary<string, string> ExtraProperties { get; set; } = new(StringComparer.Ordinal);

    IDictionary<string, string> IAccountInfoData.ExtraProperties => ExtraProperties;

    /// <summary>
    /// A new unsaved guest: the key from <see cref="CvnHelper.CreateID_10"/> (the Unix time, then random decimal
    /// digits, 24 in all, read as hexadecimal), the current UTC time in its three dates and the four empty keys.
    /// </summary>
    public static AccountInfoDocument CreateNew()
    {
        var account = new AccountInfoDocument
        {
            Id = Cvn.Helper.CreateID_10(),
            LastLogin = DateTime.UtcNow,
            Created = DateTime.UtcNow,
            Updated = DateTime.UtcNow,
        };
        foreach (var key in NewAccountKeys)
            account.ExtraProperties.Add(key, string.Empty);
        return account;
    }

    /// <summary>A copy with a map of its own: what is written is the record as it was when the write was asked for.</summary>
    public AccountInfoDocument Copy() => new()
    {
        Key = Key,
        Username = Username,
        Password = Password,
        Email = Email,
        Token = Token,
        LastLogin = LastLogin,
        Created = Created,
        Updated = Updated,
        IsAdmin = IsAdmin,
        IsGuest = IsGuest,
        IsEmailConfirmed = IsEmailConfirmed,
        IsBanned = IsBanned,
        DeviceId = DeviceId,
        DeviceName = DeviceName,
        ExtraProperties = new Dictionary<string, string>(ExtraProperties, StringComparer.Ordinal),
    };
}
