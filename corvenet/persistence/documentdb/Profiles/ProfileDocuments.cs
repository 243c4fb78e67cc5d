using MongoDB.Driver;

namespace Corvenet.Persistence.DocumentDb;

/// <summary>
/// The "profiles" collection as both profile forms use it: documents found by <c>UserId</c> (unique ascending
/// index, made when missing), the database's own document key left to the store. Every call runs on the task pool.
/// </summary>
internal sealed class ProfileDocuments<TDocument> where TDocument : class, IProfileDocument
{
    public const string CollectionName = "profiles";

    private static readonly FilterDefinitionBuilder<TDocument> Filter = Builders<TDocument>.Filter;
    private static readonly ReplaceOptions NoInsert = new() { IsUpsert = false };

    public ProfileDocuments(IMongoClient client, string databaseName)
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

    /// <summary>
    /// The user's document; when there is none, <paramref name="make"/>'s document (the profile's current values)
    /// is inserted and is the answer. Two first calls for one user at once both find none: the one whose insert
    /// the unique index refuses reads the winner's document instead of failing.
    /// </summary>
    public Task<TDocument> FindOrCreateAsync(string userId, Func<TDocument> make)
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
    /// Replaces the user's document by <paramref name="document"/>, inserting it when the user has none yet (and
    /// replacing again when a first save of the same user got in between). A failure fails the task.
    /// </summary>
    public Task SaveAsync(TDocument document)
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
