using Corvenet.Accounts;
using MongoDB.Driver;

namespace Corvenet.Persistence.DocumentDb;

/// <summary>
/// Profiles in the byte form: one <see cref="ProfileInfoDataDocument"/> per user in "profiles", holding the
/// profile's full byte form, so every property kind (lists and maps included) comes back. A user's first restore
/// stores the profile's current values.
/// </summary>
public sealed class ProfilesDatabaseAccessor(IMongoClient client, string databaseName)
    : ProfileDocuments<ProfileInfoDataDocument>(client, databaseName)
{
    protected override ProfileInfoDataDocument Snapshot(ObservableServerProfile profile) =>
        new() { UserId = profile.UserId, Data = profile.ToBytes() };

    protected override void Apply(ProfileInfoDataDocument document, ObservableServerProfile profile) => profile.FromBytes(document.Data);
}
