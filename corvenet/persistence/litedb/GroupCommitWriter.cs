using System.Collections.Concurrent;
using LiteDB;

namespace Corvenet.Persistence.LiteDb;

/// <summary>
/// Runs every operation of one database on a thread of its own and commits the writes that queued up meanwhile in
/// one transaction, so that many concurrent sign-ins share one flush to disk instead of paying one each. A write's
/// task completes only after the commit that holds it, so an awaited write is on disk.
/// </summary>
/// <remarks>
/// Reads go through this thread too: LiteDB 5 fails reads on other threads that meet a commit ("page type must be
/// collection page"). Each pass first runs the reads that queued up, in one transaction that writes nothing and is
/// dropped (so they share one snapshot instead of opening one each), and answers them at once; then it commits
/// the pass's writes. A read therefore sees every write whose task has completed, never one
/// that is not yet committed, and does not wait for the pass's flush.
/// A write that throws rolls its whole batch back; the batch is then run again one write per transaction, so only
/// the failing write fails and the others still commit. Writes must therefore be safe to run a second time after
/// a rollback (they only touch the database and the record they were given).
/// </remarks>
internal sealed class GroupCommitWriter : IDisposable
{
    private const int MaxBatch = 512;

    private readonly LiteDatabase _database;
    private readonly BlockingCollection<Item> _queue = new(new ConcurrentQueue<Item>());
    private readonly Thread _thread;
    private readonly List<Item> _batch = new(MaxBatch);
    private readonly List<Item> _reads = new(MaxBatch);

    public GroupCommitWriter(LiteDatabase database, string name)
    {
        _database = database;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>
    /// Queues a write; the task completes with its result once the write is committed.
    /// Throws <see cref="ObjectDisposedException"/> once the writer is disposed.
    /// </summary>
    public Task<T> Enqueue<T>(Func<T> write) => Add(new Item<T>(write, isRead: false));

    /// <summary>
    /// Queues a read; it runs on the writer thread before the next commit and its task completes as soon as it has
    /// run. The read must not write.
    /// </summary>
    public Task<T> Read<T>(Func<T> read) => Add(new Item<T>(read, isRead: true));

    private Task<T> Add<T>(Item<T> item)
    {
        try
        {
            _queue.Add(item);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(GroupCommitWriter), "The database has been closed");
        }
        return item.Task;
    }

    /// <summary>Queues a write without a result.</summary>
    public Task Enqueue(Action write) => Enqueue(() =>
    {
        write();
        return true;
    });

    /// <summary>Runs and commits what is queued, then stops the thread. Later operations are refused.</summary>
    public void Dispose()
    {
        if (_queue.IsAddingCompleted)
            return;
        _queue.CompleteAdding();
        if (Thread.CurrentThread != _thread)
            _thread.Join();
    }

    private void Run()
    {
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            _batch.Clear();
            _reads.Clear();
            Take(first);
            while (_batch.Count + _reads.Count < MaxBatch && _queue.TryTake(out var next))
                Take(next);

            if (_reads.Count > 0)
                RunReads();
            if (_batch.Count == 0)
                continue;
            if (_batch.Count == 1 || !TryCommit(_batch, 0, _batch.Count))
            {
                for (var i = 0; i < _batch.Count; i++)
                    TryCommit(_batch, i, 1);
            }
        }
    }

    private void Take(Item item) => (item.IsRead ? _reads : _batch).Add(item);

    private void RunReads()
    {
        var shared = false;
        if (_reads.Count > 1)
        {
            try { shared = _database.BeginTrans(); }
            catch (Exception) { /* each read then opens its own and reports the failure itself */ }
        }
        try
        {
            for (var i = 0; i < _reads.Count; i++)
                RunRead(_reads[i]);
        }
        finally
        {
            if (shared)
            {
                try { _database.Rollback(); }
                catch (Exception) { /* nothing was written; a closed database fails the next operation */ }
            }
        }
    }

    private static void RunRead(Item read)
    {
        try
        {
            read.Run();
        }
        catch (Exception error)
        {
            read.Fail(error);
            return;
        }
        read.Complete();
    }

    /// <summary>Runs the writes in one transaction. False when a batch of several failed and must be split.</summary>
    private bool TryCommit(List<Item> batch, int start, int count)
    {
        try
        {
            _database.BeginTrans();
            for (var i = start; i < start + count; i++)
                batch[i].Run();
            _database.Commit();
        }
        catch (Exception error)
        {
            try { _database.Rollback(); }
            catch (Exception) { /* the database is gone; each write reports its own failure below */ }
            if (count > 1)
                return false;
            batch[start].Fail(error);
            return true;
        }
        for (var i = start; i < start + count; i++)
            batch[i].Complete();
        return true;
    }

    private abstract class Item
    {
        public abstract bool IsRead { get; }
        public abstract void Run();
        public abstract void Complete();
        public abstract void Fail(Exception error);
    }

    private sealed class Item<T>(Func<T> operation, bool isRead) : Item
    {
        // Continuations must not run on the writer thread, or one slow caller would stall every commit.
        private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _completion.Task;

        public override bool IsRead => isRead;

        public override void Run() => _result = operation();

        public override void Complete() => _completion.TrySetResult(_result);

        public override void Fail(Exception error) => _completion.TrySetException(error);
    }
}
