using Corvenet.Accounts;
using Corvenet.Core;
using MongoDB.Driver;

namespace Corvenet.Persistence.DocumentDb;

/// <summary>
/// Profiles in the byte form: one <see cref="ProfileInfoDataDocument"/> per user in "profiles", holding the
/// profile's full byte form, so every property kind (lists and maps included) comes back. A user's first restore
/// stores the profile's current values. A store failure fails the returned task; a failed restore leaves the
/// profile as it was, so the profiles module keeps no profile that a later save would write over the stored one.
/// </summary>
public sealed class ProfilesDatabaseAccessor : IProfilesDatabaseAccessor
{
    private readonly ProfileDocuments<ProfileInfoDataDocument> _documents;

    /// <summary>Opens the database and "profiles" and makes the unique index on UserId when missing; a failure propagates.</summary>
    public ProfilesDatabaseAccessor(IMongoClient client, string databaseName)
    {
        _documents = new ProfileDocuments<ProfileInfoDataDocument>(client, databaseName);
    }

    public IMongoClient Client => _documents.Client;

    public IMongoDatabase Database => _documents.Database;

    public IMongoCollection<ProfileInfoDataDocument> Collection => _documents.Collection;

    /// <inheritdoc />
    public async Task RestoreProfileAsync(ObservableServerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ProfileInfoDataDocument document;
        try
        {
            document = await FindOrCreateData(profile).ConfigureAwait(false);
        }
        catch (Exception error)
        {
            ApplicationConsole.LogError("The profile of " + profile.UserId + " could not be restored: " + error.Message);
            throw;
        }
        profile.FromBytes(document.Data);
    }

    /// <inheritdoc />
    public Task UpdateProfileAsync(ObservableServerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        // Taken now, on the caller's thread: what is stored is the profile as it was when the save was asked for.
        return _documents.SaveAsync(Snapshot(profile));
    }

    /// <summary>The user's stored document; when there is none, one holding the profile's current form is stored.</summary>
    public Task<ProfileInfoDataDocument> FindOrCreateData(ObservableServerProfile profile) =>
        _documents.FindOrCreateAsync(profile.UserId, () => Snapshot(profile));

    /// <summary>Releases nothing: the client belongs to the <see cref="DocumentDbClientFactory"/>.</summary>
    public void Dispose()
    {
    }

    private static ProfileInfoDataDocument Snapshot(ObservableServerProfile profile) =>
        new() { UserId = profile.UserId, Data = profile.ToBytes() };
}
