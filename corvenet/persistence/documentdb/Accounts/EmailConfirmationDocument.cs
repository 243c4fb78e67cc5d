using MongoDB.Bson.Serialization.Attributes;

namespace Corvenet.Persistence.DocumentDb;

/// <summary>The one current e-mail confirmation code of an address in "emailConfirmationCodes"; the store makes the key.</summary>
[BsonIgnoreExtraElements]
public sealed class EmailConfirmationDocument
{
    /// <summary>The address in lower case.</summary>
    public string Email { get; set; } = string.Empty;

    public string Code { get; set; } = string.Empty;
}
