using MongoDB.Bson.Serialization.Attributes;

namespace Corvenet.Persistence.DocumentDb;

/// <summary>
/// A profile in the text form: the owner's user id and an embedded document whose field names are the
/// properties' key texts and whose values are their values as text.
/// </summary>
[BsonIgnoreExtraElements]
public sealed class ProfileInfoDocument : IProfileDocument
{
    public string UserId { get; set; } = string.Empty;

    public Dictionary<string, string> Document { get; set; } = new(StringComparer.Ordinal);
}
