using MongoDB.Bson.Serialization.Attributes;

namespace Corvenet.Persistence.DocumentDb;

/// <summary>The one current password reset code of an address in "resetCodes"; the store makes the document key.</summary>
[BsonIgnoreExtraElements]
public sealed class PasswordResetDocument
{
    /// <summary>The address in lower case.</summary>
    public string Email { get; set; } = string.Empty;

    public string Code { get; set; } = string.Empty;
}
