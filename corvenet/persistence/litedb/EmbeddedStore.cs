using LiteDB;

namespace Corvenet.Persistence.LiteDb;

/// <summary>
/// One open database file of this bridge and the single thread that runs all its work. Every read and write goes
/// through <see cref="Read{T}"/> or <see cref="Write{T}"/>: no other thread may touch <see cref="Database"/> once
/// the store is open, because LiteDB 5 fails reads that meet a commit on another thread.
/// </summary>
internal sealed class EmbeddedStore : IDisposable
{
    private readonly GroupCommitWriter _writer;

    /// <summary>
    /// Opens (or creates) <paramref name="databaseName"/>.db, lets <paramref name="prepare"/> make the collections
    /// and indexes on the opening thread, then starts the writer thread. The file is closed again when preparing fails.
    /// </summary>
    /// <remarks>
    /// Collections must all be made here: one made later by a first insert could be read half-made.
    /// </remarks>
    public EmbeddedStore(string databaseName, string threadName, Action<LiteDatabase> prepare)
    {
        if (string.IsNullOrEmpty(databaseName))
            throw new ArgumentException("A database name is required", nameof(databaseName));
        File = Path.GetFullPath(databaseName + ".db");
        Database = EmbeddedDatabase.Open(File);
        try
        {
            prepare(Database);
        }
        catch
        {
            Database.Dispose();
            throw;
        }
        _writer = new GroupCommitWriter(Database, threadName);
    }

    /// <summary>Full path of the database file.</summary>
    public string File { get; }

    /// <summary>The open database: for getting collection handles; use it only inside queued operations.</summary>
    public LiteDatabase Database { get; }

    /// <summary>
    /// Runs a read on the store's thread; the task completes as soon as it has run. Throws
    /// <see cref="ObjectDisposedException"/> once the store is closed.
    /// </summary>
    public Task<T> Read<T>(Func<T> read) => _writer.Read(read);

    /// <summary>
    /// Runs a write on the store's thread; the task completes once the write is committed. Throws
    /// <see cref="ObjectDisposedException"/> once the store is closed.
    /// </summary>
    public Task<T> Write<T>(Func<T> write) => _writer.Enqueue(write);

    /// <inheritdoc cref="Write{T}"/>
    public Task Write(Action write) => _writer.Enqueue(write);

    /// <summary>Runs and commits what is queued, then closes the file.</summary>
    public void Dispose()
    {
        _writer.Dispose();
        Database.Dispose();
    }
}
