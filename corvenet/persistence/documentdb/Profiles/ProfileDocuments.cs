using Corvenet.Accounts;
using Corvenet.Core;
using MongoDB.Driver;

namespace Corvenet.Persistence.DocumentDb;

/// <summary>
/// What both profile forms share: the "profiles" collection, documents found by <c>UserId</c> (unique ascending
/// index, made when missing), the database's own document key left to the store. A form says how a profile
/// becomes its document and how a document is applied to a profile. Every store call runs on the task pool; a
/// store failure fails the returned task, and a failed restore leaves the profile as it was, so the profiles
/// module keeps no profile that a later save would write over the stored one.
/// </summary>
public abstract class ProfileDocuments<TDocument> : IProfilesDatabaseAccessor where TDocument : class, IProfileDocument
{
    public const string CollectionName = "profiles";

    private static readonly FilterDefinitionBuilder<TDocument> Filter = Builders<TDocument>.Filter;
    private static readonly ReplaceOptions NoInsert = new() { IsUpsert = false };

    /// <summary>Opens the database and "profiles" and makes the unique index on UserId when missing; a failure propagates.</summary>
    protected ProfileDocuments(IMongoClient client, string databaseName)
    {
        Client = client ?? throw new ArgumentNullException(nameof(client));
        Database = client.GetDatabase(databaseName);
        Collection = Database.GetCollection<TDocument>(CollectionName);
        Collection.Indexes.CreateOne(new CreateIndexModel<TDocument>(
            Builders<TDocument>.IndexKeys.Ascending(d => d.UserId), new CreateIndexOptions { Unique = true }));
    }

    public IMongoClient Client { get; }

    public IMongoDatabase Database { get; }

    public IMongoCollection<TDocument> Collection { get; }

    /// <inheritdoc />
    public async Task RestoreProfileAsync(ObservableServerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var document = await ForRestoreAsync(profile.UserId, () => Snapshot(profile)).ConfigureAwait(false);
        Apply(document, profile);
    }

    /// <inheritdoc />
    public Task UpdateProfileAsync(ObservableServerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        // Taken now, on the caller's thread: what is stored is the profile as it was when the save was asked for.
        return SaveAsync(Snapshot(profile));
    }

    /// <summary>The user's stored document; when there is none, one holding the profile's current values is stored.</summary>
    public Task<TDocument> FindOrCreateData(ObservableServerProfile profile) =>
        FindOrCreateAsync(profile.UserId, () => Snapshot(profile));

    /// <summary>Releases nothing: the client belongs to the <see cref="DocumentDbClientFactory"/>.</summary>
    public void Dispose()
    {
    }

    /// <summary>The document of the profile's current values.</summary>
    protected abstract TDocument Snapshot(ObservableServerProfile profile);

    /// <summary>Gives the profile the document's values.</summary>
    protected abstract void Apply(TDocument document, ObservableServerProfile profile);

    /// <summary>
    /// The user's document; when there is none, <paramref name="make"/>'s document (the profile's current values)
    /// is inserted and is the answer. Two first calls for one user at once both find none: the one whose insert
    /// the unique index refuses reads the winner's document instead of failing.
    /// </summary>
    private Task<TDocument> FindOrCreateAsync(string userId, Func<TDocument> make)
    {
        var byUser = Filter.Eq(d => d.UserId, userId);
        return Task.Run(async () =>
        {
            var found = await Collection.Find(byUser).FirstOrDefaultAsync().ConfigureAwait(false);
            if (found != null)
                return found;
            var created = make();
            try
            {
                await Collection.InsertOneAsync(created).ConfigureAwait(false);
                return created;
            }
            catch (MongoWriteException error) when (error.WriteError?.Category == ServerErrorCategory.DuplicateKey)
            {
                return await Collection.Find(byUser).FirstOrDefaultAsync().ConfigureAwait(false)
                       ?? throw new InvalidOperationException("The profile of " + userId + " was refused as a duplicate but is not stored", error);
            }
        });
    }

    /// <summary>
    /// <see cref="FindOrCreateAsync"/> for a restore: a failure is written to the application console and fails the
    /// task, so the caller applies nothing and the profiles module keeps no profile a later save would write over
    /// the stored one.
    /// </summary>
    private async Task<TDocument> ForRestoreAsync(string userId, Func<TDocument> make)
    {
        try
        {
            return await FindOrCreateAsync(userId, make).ConfigureAwait(false);
        }
        catch (Exception error)
        {
            ApplicationConsole.LogError("The profile of " + userId + " could not be restored: " + error.Message);
            throw;
        }
    }

    /// <summary>
    /// Replaces the user's document by <paramref name="document"/>, inserting it when the user has none yet (and
    /// replacing again when a first save of the same user got in between). A failure fails the task.
    /// </summary>
    private Task SaveAsync(TDocument document)
    {
        var byUser = Filter.Eq(d => d.UserId, document.UserId);
        return Task.Run(async () =>
        {
            var replaced = await Collection.ReplaceOneAsync(byUser, document, NoInsert).ConfigureAwait(false);
            if (replaced.MatchedCount > 0)
                return;
            try
            {
                await Collection.InsertOneAsync(document).ConfigureAwait(false);
            }
            catch (MongoWriteException error) when (error.WriteError?.Category == ServerErrorCategory.DuplicateKey)
            {
                await Collection.ReplaceOneAsync(byUser, document, NoInsert).ConfigureAwait(false);
            }
        });
    }
}
