using MongoDB.Bson.Serialization.Attributes;

namespace Corvenet.Persistence.DocumentDb;

/// <summary>A profile in the byte form: the owner's user id and the profile's full byte form.</summary>
[BsonIgnoreExtraElements]
public sealed class ProfileInfoDataDocument : IProfileDocument
{
    public string UserId { get; set; } = string.Empty;

    public byte[] Data { get; set; } = [];
}
