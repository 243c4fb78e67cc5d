using Corvenet.Accounts;
using Corvenet.Core;
using LiteDB;

namespace Corvenet.Persistence.LiteDb;

/// <summary>
/// Profiles in one embedded database file (the database name followed by ".db"), one document per user holding
/// the profile's full binary form, keyed by the user id. A profile's first restore stores its current values;
/// every update writes the complete form. Storage work runs on worker tasks and a store error fails the returned
/// task. After <see cref="Dispose"/> both operations complete without effect.
/// </summary>
public sealed class ProfilesDatabaseAccessor : IProfilesDatabaseAccessor
{
    private const string ProfilesCollection = "profiles";

    private readonly LiteDatabase _database;
    private readonly GroupCommitWriter _writer;
    private ILiteCollection<ProfileInfoData>? _profiles;
    private volatile bool _disposed;

    /// <summary>Opens (or creates) the file <paramref name="databaseName"/>.db.</summary>
    public ProfilesDatabaseAccessor(string databaseName)
    {
        if (string.IsNullOrEmpty(databaseName))
            throw new ArgumentException("A database name is required", nameof(databaseName));
        DatabaseFile = Path.GetFullPath(databaseName + ".db");
        _database = EmbeddedDatabase.Open(DatabaseFile);
        try
        {
            // The user id is the document key, so the store itself keeps one record per user. Ensuring its index
            // also makes the collection now: made by the first insert instead, it could be read by another thread
            // half-made, which the store refuses ("page type must be collection page").
            _profiles = _database.GetCollection<ProfileInfoData>(ProfilesCollection);
            _profiles.EnsureIndex(p => p.UserId, unique: true);
        }
        catch
        {
            _database.Dispose();
            throw;
        }
        _writer = new GroupCommitWriter(_database, "ProfilesDbWriter");
    }

    /// <summary>Full path of the database file.</summary>
    public string DatabaseFile { get; }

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
        var created = new ProfileInfoData { UserId = userId, Data = profile.ToBytes() };
        // The look-up runs on the writer thread too, which runs every operation of this file in turn: reads on
        // other threads while it commits make the store fail ("page type must be collection page"). Looking and
        // inserting in one step also means a save of the same user that got in first is kept (and is the
        // answer), never overwritten by these defaults, and two first restores at once cannot both insert.
        return await Write(() => collection.FindById(userId) ?? Insert(collection, created)).ConfigureAwait(false);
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
            return _writer.Enqueue(write);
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
            return _writer.Enqueue<T?>(write);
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
        _writer.Dispose();
        _database.Dispose();
    }
}
