using Corvenet.Accounts;

namespace Corvenet.Persistence.Sql;

/// <summary>
/// One row of the table <c>accounts</c>. The extra properties are not a column: they are the rows of
/// <c>extra_properties</c> with this account's id, read by every look-up and written by insert and update.
/// </summary>
public sealed class AccountInfoData : IAccountInfoData
{
    /// <summary>A GUID in its 36-character hyphenated lower-case form.</summary>
    public string Id { get; set; } = string.Empty;

    // The text setters turn null into "": the nullable columns may hold NULL written by other tools, and the
    // auth module treats every text of a record as present.
    public string Username { get; set => field = value ?? string.Empty; } = string.Empty;
    public string Password { get; set => field = value ?? string.Empty; } = string.Empty;
    public string Email { get; set => field = value ?? string.Empty; } = string.Empty;
    public string Token { get; set => field = value ?? string.Empty; } = string.Empty;
    public DateTime LastLogin { get; set; }
    public DateTime Created { get; set; }
    public DateTime Updated { get; set; }
    public bool IsAdmin { get; set; }
    public bool IsGuest { get; set; } = true;
    public bool IsEmailConfirmed { get; set; }
    public bool IsBanned { get; set; }
    public string DeviceId { get; set => field = value ?? string.Empty; } = string.Empty;
    public string DeviceName { get; set => field = value ?? string.Empty; } = string.Empty;

    // The time columns are nullable (rows written by other tools may lack a time); the store maps these, and a
    // missing time reads as DateTime.MinValue.
    internal DateTime? LastLoginColumn { get => LastLogin; set => LastLogin = value ?? DateTime.MinValue; }
    internal DateTime? CreatedColumn { get => Created; set => Created = value ?? DateTime.MinValue; }
    internal DateTime? UpdatedColumn { get => Updated; set => Updated = value ?? DateTime.MinValue; }

    /// <summary>The account's extra properties by key (ordinal); not a column.</summary>
    public IDictionary<string, string> ExtraProperties { get; set; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>A new unsaved guest record: a fresh id, empty texts and the current UTC time in its three dates.</summary>
    public static AccountInfoData CreateNew() => new()
    {
        Id = Guid.NewGuid().ToString("D"),
        LastLogin = DateTime.UtcNow,
        Created = DateTime.UtcNow,
        Updated = DateTime.UtcNow,
    };
}
