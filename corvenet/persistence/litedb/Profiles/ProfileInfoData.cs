using LiteDB;

namespace Corvenet.Persistence.LiteDb;

/// <summary>One stored profile: the owner's account id and the profile's full binary form.</summary>
internal sealed class ProfileInfoData
{
    [BsonId]
    public string UserId { get; set; } = string.Empty;

    public byte[] Data { get; set; } = Array.Empty<byte>();
}
