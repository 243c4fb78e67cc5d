using Corvenet.Accounts;
using Corvenet.Core;
using LiteDB;

namespace Corvenet.Persistence.LiteDb;

/// <summary>
/// Profiles in one embedded database file (the database name followed by ".db"), one document per user holding
/// the profile's full binary form, keyed by the user id. A profile's first restore stores its current values;
/// every update writes the complete form. Storage work runs on the store's one thread (look-ups included: LiteDB 5
/// fails reads on other threads that meet a commit) and a store error fails the returned task. After
/// <see cref="Dispose"/> both operations complete without effect.
/// </summary>
public sealed class ProfilesDatabaseAccessor : IProfilesDatabaseAccessor
{
    private const string ProfilesCollection = "profiles";

    private readonly EmbeddedStore _store;
    private ILiteCollection<ProfileInfoData>? _profiles;
    // The user ids the file may hold a profile of: a new account's first restore, the first thing every new guest
    // costs, then stores its profile without looking for one first.
    private readonly StoredKeys _userIds = new();
    private readonly BsonExpression _idEquals = BsonExpression.Create("$._id = @0", new BsonValue(string.Empty));
    private volatile bool _disposed;

    /// <summary>Opens (or creates) the file <paramref name="databaseName"/>.db and ensures its collection.</summary>
    public ProfilesDatabaseAccessor(string databaseName)
    {
        // The user id is the document key, so the store itself keeps one record per user. Ensuring its index also
        // makes the collection now: made by the first insert instead, it could be read half-made ("page type must
        // be collection page").
        _store = new EmbeddedStore(databaseName, "ProfilesDbWriter",
            database => database.GetCollection<ProfileInfoData>(ProfilesCollection).EnsureIndex(p => p.UserId, unique: true));
        _profiles = _store.Database.GetCollection<ProfileInfoData>(ProfilesCollection);
        KeysFilled = StoredKeys.Fill(_store, _store.Database.GetCollection(ProfilesCollection), ("_id", _userIds));
    }

    /// <summary>Completes once the texts held in memory cover the whole file (or their reading failed).</summary>
    internal Task KeysFilled { get; }

    /// <summary>Whether a look-up of a text no account has is answered without reading the file.</summary>
    internal bool MissesKnown => _userIds.Complete;

    /// <summary>Full path of the database file.</summary>
    public string DatabaseFile => _store.File;

    /// <summary>Free settings of the accessor; the accessor itself reads none.</summary>
    public CvnProperties CustomProperties { get; } = new();

    /// <summary>Set by the factory; the accessor writes no lines itself.</summary>
    public Logger? Logger { get; set; }

    /// <inheritdoc />
    public async Task RestoreProfileAsync(ObservableServerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var record = await FindOrCreateDataAsync(profile).ConfigureAwait(false);
        if (record != null)
            profile.FromBytes(record.Data);
    }

    /// <inheritdoc />
    public Task UpdateProfileAsync(ObservableServerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var collection = _profiles;
        if (_disposed || collection == null)
            return Task.CompletedTask;
        // The form is taken now, on the caller's thread, so what is stored is the profile as it was when the save
        // was asked for; later changes schedule a save of their own.
        var record = new ProfileInfoData { UserId = profile.UserId, Data = profile.ToBytes() };
        _userIds.Add(record.UserId);
        return Write(() => collection.Upsert(record));
    }

    /// <summary>
    /// The stored record of the profile's user; when there is none, a record holding the profile's current form is
    /// stored and returned. Null after disposal.
    /// </summary>
    private async Task<ProfileInfoData?> FindOrCreateDataAsync(ObservableServerProfile profile)
    {
        var collection = _profiles;
        if (_disposed || collection == null)
            return null;
        var userId = profile.UserId;
        // Noted first: a user id noted here first, by this restore alone, has no stored profile to look for.
        if (!_userIds.AddIfNew(userId))
        {
            // A stored profile is answered by a read, which does not wait for the next commit.
            var found = await Read(() => collection.FindOne(IdEquals(userId))).ConfigureAwait(false);
            if (found != null)
                return found;
        }
        var created = new ProfileInfoData { UserId = userId, Data = profile.ToBytes() };
        // Inserted, never upserted: the user id is the document key, so a record of the same user that got in
        // first (a save, or another first restore) makes the insert fail instead of being overwritten by these
        // defaults, and is then the answer. Looking again inside the write instead would cost every new profile a
        // second look-up, about as dear as the insert itself; the refused insert is rare (the read just found
        // nothing), and only then does its batch run again one write at a time.
        try
        {
            return await Write(() => Insert(collection, created)).ConfigureAwait(false);
        }
        catch (LiteException taken) when (taken.ErrorCode == LiteException.INDEX_DUPLICATE_KEY)
        {
            return await Read(() => collection.FindOne(IdEquals(userId))).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// "_id equals the user id" as one expression made once, only its parameter set per query: a look-up by id
    /// otherwise parses its expression text again every time. Store thread only (the expression is shared, and
    /// each query runs to its end before the next sets the parameter).
    /// </summary>
    private BsonExpression IdEquals(string userId)
    {
        _idEquals.Parameters["0"] = new BsonValue(userId);
        return _idEquals;
    }

    private static ProfileInfoData Insert(ILiteCollection<ProfileInfoData> collection, ProfileInfoData record)
    {
        collection.Insert(record);
        return record;
    }

    private Task Write(Action write)
    {
        try
        {
            return _store.Write(write);
        }
        catch (ObjectDisposedException)
        {
            // Closed between the check and the write: the operation completes without effect.
            return Task.CompletedTask;
        }
    }

    private Task<T?> Write<T>(Func<T> write) where T : class
    {
        try
        {
            return _store.Write<T?>(write);
        }
        catch (ObjectDisposedException)
        {
            return Task.FromResult<T?>(null);
        }
    }

    private Task<T?> Read<T>(Func<T?> read) where T : class
    {
        try
        {
            return _store.Read(read);
        }
        catch (ObjectDisposedException)
        {
            return Task.FromResult<T?>(null);
        }
    }

    /// <summary>Commits what is queued, then closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _profiles = null;
        _store.Dispose();
    }
}
