using LiteDB;

namespace Corvenet.Persistence.LiteDb;

/// <summary>One extra property of one account; the key is the account id, "_" and the property key.</summary>
public sealed class ExtraPropertyData
{
    [BsonId]
    public string Id { get; set; } = string.Empty;
    public string AccountId { get; set; } = string.Empty;
    public string PropertyKey { get; set; } = string.Empty;
    public string PropertyValue { get; set; } = string.Empty;
}
