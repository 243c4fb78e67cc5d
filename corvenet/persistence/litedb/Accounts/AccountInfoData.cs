using Corvenet.Accounts;
using LiteDB;

namespace Corvenet.Persistence.LiteDb;

/// <summary>
/// An account as the embedded store keeps it in the "accounts" collection. Extra properties are not part of the
/// document: they live in "extra_properties", one document per key, and are filled in by each look-up.
/// </summary>
public sealed class AccountInfoData : IAccountInfoData
{
    /// <summary>Document key: a GUID in its 36-character hyphenated lower-case form.</summary>
    [BsonId]
    public string Id { get; set; } = string.Empty;
    public string Username { get; set; } = string.Empty;
    public string Password { get; set; } = string.Empty;
    public string Email { get; set; } = string.Empty;
    public string Token { get; set; } = string.Empty;
    public DateTime LastLogin { get; set; }
    public DateTime Created { get; set; }
    public DateTime Updated { get; set; }
    public bool IsAdmin { get; set; }
    public bool IsGuest { get; set; } = true;
    public bool IsEmailConfirmed { get; set; }
    public bool IsBanned { get; set; }
    public string DeviceId { get; set; } = string.Empty;
    public string DeviceName { get; set; } = string.Empty;

    [BsonIgnore]
    public IDictionary<string, string> ExtraProperties { get; set; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>A new unsaved guest record with a fresh id and the current UTC time in its three dates.</summary>
    public static AccountInfoData CreateNew() => new()
    {
        Id = Guid.NewGuid().ToString("D"),
        LastLogin = DateTime.UtcNow,
        Created = DateTime.UtcNow,
        Updated = DateTime.UtcNow,
    };
}
