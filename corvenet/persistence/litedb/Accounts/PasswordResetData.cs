using LiteDB;

namespace Corvenet.Persistence.LiteDb;

/// <summary>The one current password reset code of an address; keyed by the lower-cased address.</summary>
public sealed class PasswordResetData
{
    [BsonId]
    public string Email { get; set; } = string.Empty;
    public string Code { get; set; } = string.Empty;
}
