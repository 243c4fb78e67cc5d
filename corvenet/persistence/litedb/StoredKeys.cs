using LiteDB;

namespace Corvenet.Persistence.LiteDb;

/// <summary>
/// The texts one field of a store may hold, kept in memory so that a look-up of a text the store cannot hold is
/// answered without asking the store: a miss through the file's index costs as much as a small write. A new guest's
/// device id, its nickname and its profile are all misses. Filled from the file at open and told of every text a
/// write stores from then on, it holds every stored text and, as it never forgets one, possibly more (a name
/// changed away from, a write that failed): "may hold" then sends the look-up to the store as before.
/// </summary>
/// <remarks>
/// Sound because the process that opened the file is its only writer (the direct connection the stores use keeps
/// pages cached in memory and cannot share a file between processes anyway). Each text is kept as its ordinal hash
/// code (four bytes, about 1.6 MB per field at 100,000 accounts): two texts sharing one only send the second's
/// look-up to the store. The hash is seeded per process, so nobody can pick texts that all collide.
/// Until <see cref="Fill"/> has read the whole file every text "may" be held. Called from any thread.
/// </remarks>
internal sealed class StoredKeys
{
    // Documents read per pass of the store's thread while filling: about 70 ms of its time (100,000 accounts take
    // 1.7-2.8 s). A busy store runs one chunk per pass, behind the pass's other work, so small chunks would leave the
    // sets incomplete for minutes (500 at a time were still being read 60 s after a master with 100,000 accounts
    // opened under sign-in load); at this size 25 passes read them, each held back by one chunk at most.
    internal const int FillChunk = 4000;

    private readonly HashSet<int> _hashes = new();
    private readonly Lock _gate = new();
    private bool _complete;

    /// <summary>Whether every text stored in the file has been read, so that a miss can be told.</summary>
    public bool Complete
    {
        get
        {
            lock (_gate)
                return _complete;
        }
    }

    /// <summary>Number of distinct hashes held.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
                return _hashes.Count;
        }
    }

    /// <summary>False only when the store certainly holds no such text.</summary>
    public bool MayHold(string key)
    {
        var hash = Hash(key);
        lock (_gate)
            return !_complete || _hashes.Contains(hash);
    }

    /// <summary>Notes a text a write is about to store (before it is queued, so no look-up can miss it).</summary>
    public void Add(string key)
    {
        var hash = Hash(key);
        lock (_gate)
            _hashes.Add(hash);
    }

    /// <summary>
    /// Notes the text, and gives true when it was certainly not stored before: of two writes of one text only the
    /// first noted gets true, so a check that the text is free may be skipped for that one only.
    /// </summary>
    public bool AddIfNew(string key)
    {
        var hash = Hash(key);
        lock (_gate)
            return _hashes.Add(hash) && _complete;
    }

    /// <summary>
    /// Reads the fields of every document of the collection into their sets, a chunk per pass of the store's
    /// thread, in the order of the document keys; each set is complete once the last chunk is read. Reading the
    /// whole file at once would hold every sign-in back for as long (1.7 s at 100,000 accounts). A failed read
    /// leaves the sets incomplete, which costs look-ups, never a wrong answer; so does closing the store first.
    /// </summary>
    public static async Task Fill(EmbeddedStore store, ILiteCollection<BsonDocument> documents, params (string Field, StoredKeys Keys)[] fields)
    {
        if (fields.Length > Names.Length)
            throw new ArgumentException("At most " + Names.Length + " fields", nameof(fields));
        var projection = new System.Text.StringBuilder("{ _id: $._id");
        for (var i = 0; i < fields.Length; i++)
            projection.Append(", ").Append(Names[i]).Append(": $.").Append(fields[i].Field);
        var select = BsonExpression.Create(projection.Append(" }").ToString());
        var after = BsonValue.MinValue;
        while (true)
        {
            BsonValue? last;
            try
            {
                var from = after;
                last = await store.Read(() => ReadChunk(documents, select, fields, from)).ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }
            if (last is null)
                break;
            after = last;
        }
        foreach (var (_, keys) in fields)
        {
            lock (keys._gate)
                keys._complete = true;
        }
    }

    private static readonly string[] Names = ["f0", "f1", "f2", "f3", "f4", "f5", "f6", "f7"];

    private static BsonValue? ReadChunk(ILiteCollection<BsonDocument> documents, BsonExpression select,
        (string Field, StoredKeys Keys)[] fields, BsonValue after)
    {
        var read = 0;
        BsonValue? last = null;
        foreach (var document in documents.Query().Where(Query.GT("_id", after)).OrderBy("_id").Select(select).Limit(FillChunk).ToEnumerable())
        {
            read++;
            last = document["_id"];
            for (var i = 0; i < fields.Length; i++)
            {
                var value = document[Names[i]];
                fields[i].Keys.Add(value.IsString ? value.AsString : string.Empty);
            }
        }
        return read < FillChunk ? null : last;
    }

    private static int Hash(string key) => (key ?? string.Empty).GetHashCode(StringComparison.Ordinal);
}
