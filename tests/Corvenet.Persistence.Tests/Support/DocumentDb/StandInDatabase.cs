/*
 * Runs find, insert, update, delete and index commands against in-memory collections and answers
 * each with a reply document in the server's shape. Each command method first refuses options it
 * does not know, then takes the lock, looks up or creates the collection, and builds its reply
 * through shared helpers. Reads and deletes select documents with one filter matcher, which
 * updates use too before computing the changed document. Inserts and updates ask the collection
 * for a unique key clash before they touch the list, so a rejected document is not stored.
 * Failures come back in two forms: an error reply for the whole command, or write errors listed
 * inside a successful reply.
 */
using MongoDB.Bson;

namespace Corvenet.Persistence.Tests.Support;

/// <summary>
/// What the stand-in server keeps and how it runs the bridge's commands: collections of documents in databases,
/// filters of equalities on top-level fields (joined by <c>$and</c> or side by side), inserts, replacements,
/// <c>$set</c>, deletes of one or many, unique indexes checked on every write (the <c>_id</c> one included) and
/// index create, drop and list, with errors worded as a server words them. What it does not implement throws
/// <see cref="NotSupportedException"/>, which the server reports as unexpected. One lock guards everything;
/// stored documents are never changed in place, so one read out may be sent after the lock is released.
/// </summary>
public sealed class StandInDatabase
{
    /// <summary>
    /// Private helpers such as Open and Collection.Clash take no lock themselves, so call them only
    /// while holding this one.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Entries are added by Open and never removed, so a collection emptied by deletes still exists
    /// and still lists its indexes.
    /// </summary>
    private readonly Dictionary<(string Database, string Collection), Collection> _collections = new();

    /// <summary>The documents of a collection in insertion order (none when it does not exist).</summary>
    public IReadOnlyList<BsonDocument> Documents(string database, string collection)
    {
        // ToArray copies the list under the lock, so the caller can enumerate it while other
        // commands add or remove documents. The documents themselves are shared with the store and
        // must not be changed.
        lock (_gate)
            return _collections.TryGetValue((database, collection), out var c) ? c.Documents.ToArray() : [];
    }

    /// <summary>The index names of a collection, "_id_" first (none when it does not exist).</summary>
    public IReadOnlyList<string> IndexNames(string database, string collection)
    {
        lock (_gate)
            return _collections.TryGetValue((database, collection), out var c) ? c.Indexes.ConvertAll(i => i.Name) : [];
    }

    /// <summary>The collections of a database, by name.</summary>
    public IReadOnlyList<string> CollectionNames(string database)
    {
        lock (_gate)
            return _collections.Keys.Where(k => k.Database == database).Select(k => k.Collection).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// A reply with ok 0 fails the command as a whole. Duplicates met by inserts and updates go
    /// through WriteError instead, inside a reply whose ok is 1.
    /// </summary>
    public static BsonDocument Error(int code, string codeName, string message) => new()
    {
        { "ok", 0.0 }, { "errmsg", message }, { "code", code }, { "codeName", codeName },
    };

    /// <summary>
    /// Appends to the document it is given and returns that same instance, so the caller must not
    /// have set "ok" already.
    /// </summary>
    private static BsonDocument Ok(BsonDocument reply)
    {
        reply.Add("ok", 1.0);
        return reply;
    }

    internal BsonDocument Find(string database, string collection, BsonDocument command)
    {
        // batchSize, singleBatch, $readPreference and maxTimeMS are accepted but have no effect
        // here: the full result goes out in one batch.
        Refuse(command, "find", "filter", "limit", "batchSize", "singleBatch", "$db", "$readPreference", "maxTimeMS");
        var filter = command.GetValue("filter", new BsonDocument()).AsBsonDocument;
        // Zero or a missing limit means no limit. A negative one counts by its size, so -1 returns
        // at most one document.
        var limit = command.TryGetValue("limit", out var l) ? Math.Abs(l.ToInt64()) : 0;
        var batch = new BsonArray();
        lock (_gate)
        {
            if (_collections.TryGetValue((database, collection), out var c))
            {
                foreach (var document in c.Documents)
                {
                    if (!Matches(document, filter))
                        continue;
                    batch.Add(document);
                    if (limit > 0 && batch.Count >= limit)
                        break;
                }
            }
        }
        // Cursor id 0 tells the client that nothing is left to fetch, so no later request for more
        // is needed.
        return Ok(new BsonDocument("cursor", new BsonDocument
        {
            { "firstBatch", batch }, { "id", 0L }, { "ns", database + "." + collection },
        }));
    }

    internal BsonDocument Insert(string database, string collection, BsonDocument command)
    {
        Refuse(command, "insert", "documents", "ordered", "$db", "writeConcern");
        var ordered = command.GetValue("ordered", true).ToBoolean();
        var errors = new BsonArray();
        var inserted = 0;
        lock (_gate)
        {
            var c = Open(database, collection);
            var documents = command["documents"].AsBsonArray;
            for (var i = 0; i < documents.Count; i++)
            {
                var document = documents[i].AsBsonDocument;
                // An _id is generated only when the client sent none, and goes in as the first
                // element. This writes into the command's own document, and that same instance is
                // stored below, so the command must not be altered afterwards.
                if (!document.Contains("_id"))
                    document.InsertAt(0, new BsonElement("_id", ObjectId.GenerateNewId()));
                // Documents added earlier in this command are already in the list and are checked
                // as well. Inserting _id 1, 1, 2 into an empty collection gives an error at index
                // 1; ordered stops there with n = 1, unordered goes on and ends with n = 2.
                var clash = c.Clash(document, except: null);
                if (clash != null)
                {
                    errors.Add(WriteError(i, database, collection, clash.Value.Index, clash.Value.Key));
                    if (ordered)
                        break;
                    continue;
                }
                c.Documents.Add(document);
                inserted++;
            }
        }
        return WriteReply(inserted, null, errors);
    }

    internal BsonDocument Update(string database, string collection, BsonDocument command)
    {
        Refuse(command, "update", "updates", "ordered", "$db", "writeConcern");
        var errors = new BsonArray();
        int matched = 0, modified = 0;
        lock (_gate)
        {
            var c = Open(database, collection);
            var updates = command["updates"].AsBsonArray;
            for (var i = 0; i < updates.Count; i++)
            {
                var statement = updates[i].AsBsonDocument;
                Refuse(statement, "update statement", "q", "u", "upsert", "multi");
                if (statement.GetValue("upsert", false).ToBoolean())
                    throw new NotSupportedException("update with upsert");
                var multi = statement.GetValue("multi", false).ToBoolean();
                var filter = statement["q"].AsBsonDocument;
                var change = statement["u"].AsBsonDocument;
                // Loops by position because assigning to a list element during a foreach would
                // make the enumerator throw.
                for (var d = 0; d < c.Documents.Count; d++)
                {
                    var stored = c.Documents[d];
                    if (!Matches(stored, filter))
                        continue;
                    matched++;
                    var changed = Apply(stored, change);
                    // The stored version is excluded, since the changed document keeps its _id and
                    // would otherwise clash with itself.
                    var clash = c.Clash(changed, except: stored);
                    if (clash != null)
                    {
                        errors.Add(WriteError(i, database, collection, clash.Value.Index, clash.Value.Key));
                        break;
                    }
                    // A change that leaves the document equal counts as matched but not modified:
                    // setting a to 1 where it is already 1 gives n = 1 and nModified = 0.
                    if (!changed.Equals(stored))
                    {
                        c.Documents[d] = changed;
                        modified++;
                    }
                    if (!multi)
                        break;
                }
                // The break after a clash leaves only the loop over documents; this one ends the
                // remaining statements. Documents replaced before the clash stay replaced, as
                // nothing is rolled back.
                if (errors.Count > 0)
                    break;
            }
        }
        return WriteReply(matched, modified, errors);
    }

    internal BsonDocument Delete(string database, string collection, BsonDocument command)
    {
        Refuse(command, "delete", "deletes", "ordered", "$db", "writeConcern");
        var deleted = 0;
        lock (_gate)
        {
            // Unlike insert and update, a delete does not create a missing collection; it just
            // reports n = 0.
            if (_collections.TryGetValue((database, collection), out var c))
            {
                foreach (var statement in command["deletes"].AsBsonArray)
                {
                    var filter = statement["q"].AsBsonDocument;
                    // A limit of 1 deletes the first match in insertion order; 0 or no limit
                    // deletes every match.
                    var one = statement.AsBsonDocument.GetValue("limit", 0).ToInt32() == 1;
                    for (var d = 0; d < c.Documents.Count; d++)
                    {
                        if (!Matches(c.Documents[d], filter))
                            continue;
                        // Stepping back makes up for the items that shift down. Removing position
                        // 0 of A, B, C sets d to -1, the loop raises it to 0, and B, now at 0, is
                        // tested next.
                        c.Documents.RemoveAt(d--);
                        deleted++;
                        if (one)
                            break;
                    }
                }
            }
        }
        return WriteReply(deleted, null, []);
    }

    internal BsonDocument CreateIndexes(string database, string collection, BsonDocument command)
    {
        Refuse(command, "createIndexes", "indexes", "$db", "writeConcern");
        lock (_gate)
        {
            // Must be read before Open, which would add the collection and make this false every
            // time.
            var created = !_collections.ContainsKey((database, collection));
            var c = Open(database, collection);
            var before = c.Indexes.Count;
            foreach (var value in command["indexes"].AsBsonArray)
            {
                var spec = value.AsBsonDocument;
                Refuse(spec, "index", "key", "name", "unique");
                var index = new Index(spec["name"].AsString, spec["key"].AsBsonDocument, spec.GetValue("unique", false).ToBoolean());
                // An index is recognised by name alone, so repeating a creation is harmless: it is
                // skipped and numIndexesAfter does not grow.
                if (c.Indexes.Exists(i => i.Name == index.Name))
                    continue;
                if (index.Unique)
                {
                    // BsonArray compares by content, so two documents with equal key values
                    // collide in the set. The check comes before the index is added, so one that
                    // the stored documents already violate is not registered.
                    var seen = new HashSet<BsonArray>();
                    foreach (var document in c.Documents)
                    {
                        var key = index.KeyOf(document);
                        if (!seen.Add(key))
                            return Error(11000, "DuplicateKey", DuplicateMessage(database, collection, index, key));
                    }
                }
                c.Indexes.Add(index);
            }
            return Ok(new BsonDocument
            {
                { "numIndexesBefore", before }, { "numIndexesAfter", c.Indexes.Count }, { "createdCollectionAutomatically", created },
            });
        }
    }

    internal BsonDocument DropIndexes(string database, string collection, BsonDocument command)
    {
        Refuse(command, "dropIndexes", "index", "$db", "writeConcern");
        lock (_gate)
        {
            if (!_collections.TryGetValue((database, collection), out var c))
                return Error(26, "NamespaceNotFound", "ns not found " + database + "." + collection);
            var was = c.Indexes.Count;
            var which = command["index"];
            // "*" drops every index but the one on _id. Asking for that one by name falls through
            // to the error, as does an unknown name or a value that is not a string, so uniqueness
            // of _id cannot be lost.
            if (which.IsString && which.AsString == "*")
                c.Indexes.RemoveAll(i => i.Name != Index.IdName);
            else if (which.IsString && which.AsString != Index.IdName && c.Indexes.Exists(i => i.Name == which.AsString))
                c.Indexes.RemoveAll(i => i.Name == which.AsString);
            else
                return Error(27, "IndexNotFound", "index not found with name [" + which + "]");
            return Ok(new BsonDocument("nIndexesWas", was));
        }
    }

    internal BsonDocument ListIndexes(string database, string collection)
    {
        lock (_gate)
        {
            if (!_collections.TryGetValue((database, collection), out var c))
                return Error(26, "NamespaceNotFound", "ns does not exist: " + database + "." + collection);
            var batch = new BsonArray();
            foreach (var index in c.Indexes)
            {
                var spec = new BsonDocument { { "v", 2 }, { "key", index.Key }, { "name", index.Name } };
                // The _id index is enforced as unique but listed without the flag.
                if (index.Unique && index.Name != Index.IdName)
                    spec.Add("unique", true);
                batch.Add(spec);
            }
            return Ok(new BsonDocument("cursor", new BsonDocument
            {
                { "firstBatch", batch }, { "id", 0L }, { "ns", database + ".$cmd.listIndexes." + collection },
            }));
        }
    }

    /// <summary>
    /// Creates the collection, with its _id index, on first use. Call it only from commands that
    /// may bring a collection into being; the others use TryGetValue.
    /// </summary>
    private Collection Open(string database, string collection)
    {
        if (!_collections.TryGetValue((database, collection), out var c))
            _collections.Add((database, collection), c = new Collection());
        return c;
    }

    /// <summary>Throws for a field the stand-in does not implement (a sort, a projection, an option that changes results).</summary>
    private static void Refuse(BsonDocument document, string what, params string[] known)
    {
        // The command's own name is passed as what and is let through, since it is itself an
        // element of the command. A find with a sort throws "find with sort", so a test fails
        // loudly instead of getting unsorted results.
        foreach (var element in document)
        {
            if (element.Name != what && Array.IndexOf(known, element.Name) < 0)
                throw new NotSupportedException(what + " with " + element.Name);
        }
    }

    /// <summary>
    /// All conditions must hold, so an empty filter matches every document. $and is handled by
    /// recursion on its parts, which may hold further $and conditions.
    /// </summary>
    private static bool Matches(BsonDocument document, BsonDocument filter)
    {
        foreach (var condition in filter)
        {
            if (condition.Name == "$and")
            {
                foreach (var part in condition.Value.AsBsonArray)
                {
                    if (!Matches(document, part.AsBsonDocument))
                        return false;
                }
                continue;
            }
            if (condition.Name.StartsWith('$') || condition.Name.Contains('.'))
                throw new NotSupportedException("filter on " + condition.Name);
            var wanted = condition.Value;
            // A nested document is an operator only if its first name starts with "$": { a: { $eq:
            // 3 } } compares a with 3, while { a: { b: 1 } } compares a with the whole document {
            // b: 1 }.
            if (wanted is BsonDocument { ElementCount: > 0 } nested && nested.GetElement(0).Name.StartsWith('$'))
            {
                if (nested.ElementCount != 1 || nested.GetElement(0).Name != "$eq")
                    throw new NotSupportedException("filter with " + nested.GetElement(0).Name);
                wanted = nested[0];
            }
            // A missing field reads as null, so a filter of { a: null } matches documents without
            // a as well as those where it is null.
            var value = document.TryGetValue(condition.Name, out var v) ? v : BsonNull.Value;
            if (!value.Equals(wanted))
                return false;
        }
        return true;
    }

    // A replacement keeps the stored _id (and may not change it); "$set" changes top-level fields of a copy.
    private static BsonDocument Apply(BsonDocument stored, BsonDocument change)
    {
        // The first name decides between operators and replacement. For a stored { _id: 7, a: 1,
        // b: 2 }, $set of a to 5 gives { _id: 7, a: 5, b: 2 }, while the replacement { a: 5 }
        // gives { _id: 7, a: 5 } and drops b.
        if (change.ElementCount > 0 && change.GetElement(0).Name.StartsWith('$'))
        {
            // The clone keeps the stored document intact: a reader may still hold it, and Update
            // compares the result with it to count modifications.
            var copy = stored.DeepClone().AsBsonDocument;
            foreach (var op in change)
            {
                if (op.Name != "$set")
                    throw new NotSupportedException("update with " + op.Name);
                foreach (var field in op.Value.AsBsonDocument)
                {
                    if (field.Name.Contains('.') || field.Name == "_id")
                        throw new NotSupportedException("$set of " + field.Name);
                    copy[field.Name] = field.Value;
                }
            }
            return copy;
        }
        if (change.TryGetValue("_id", out var id) && !id.Equals(stored["_id"]))
            throw new NotSupportedException("a replacement that changes _id");
        var replaced = new BsonDocument("_id", stored["_id"]);
        foreach (var field in change)
        {
            if (field.Name != "_id")
                replaced.Add(field);
        }
        return replaced;
    }

    /// <summary>
    /// index is the position of the failing document or statement within its command, which lets
    /// the client tell which one was refused.
    /// </summary>
    private static BsonDocument WriteError(int index, string database, string collection, Index clash, BsonArray key) => new()
    {
        { "index", index }, { "code", 11000 }, { "errmsg", DuplicateMessage(database, collection, clash, key) },
    };

    private static string DuplicateMessage(string database, string collection, Index index, BsonArray key)
    {
        var fields = new BsonDocument();
        var i = 0;
        // Pairs names with values by position, relying on KeyOf adding them in the order of the
        // index key. For an index on a and b, the key [3, null] is shown as a : 3, b : null.
        foreach (var field in index.Key)
            fields.Add(field.Name, key[i++]);
        return "E11000 duplicate key error collection: " + database + "." + collection + " index: " + index.Name + " dup key: " + fields;
    }

    /// <summary>
    /// Inserts and deletes pass null for modified, which leaves nModified out of the reply. The
    /// reply is ok even with write errors, because the command itself ran.
    /// </summary>
    private static BsonDocument WriteReply(int n, int? modified, BsonArray errors)
    {
        var reply = new BsonDocument("n", n);
        if (modified != null)
            reply.Add("nModified", modified.Value);
        if (errors.Count > 0)
            reply.Add("writeErrors", errors);
        return Ok(reply);
    }

    private sealed class Collection
    {
        public List<BsonDocument> Documents { get; } = [];

        public List<Index> Indexes { get; } = [new Index(Index.IdName, new BsonDocument("_id", 1), unique: true)];

        /// <summary>The unique index and key that the document would share with a stored one other than <paramref name="except"/>.</summary>
        public (Index Index, BsonArray Key)? Clash(BsonDocument document, BsonDocument? except)
        {
            // The _id index is created first and stays first, so a document clashing on several
            // indexes is reported for _id. Documents are compared one by one, with no lookup
            // structure to keep in step with the list.
            foreach (var index in Indexes)
            {
                if (!index.Unique)
                    continue;
                var key = index.KeyOf(document);
                foreach (var stored in Documents)
                {
                    // The exclusion is by reference, so except must be the very instance held in
                    // the list, not an equal copy. Two documents that both lack the field of a
                    // unique index share the key [null] and clash.
                    if (!ReferenceEquals(stored, except) && index.KeyOf(stored).Equals(key))
                        return (index, key);
                }
            }
            return null;
        }
    }

    private sealed class Index(string name, BsonDocument key, bool unique)
    {
        public const string IdName = "_id_";

        public string Name { get; } = name;
        public BsonDocument Key { get; } = key;
        /// <summary>
        /// The _id index is unique whatever the flag says.
        /// </summary>
        public bool Unique { get; } = unique || name == IdName;

        /// <summary>The document's values of the key fields; a missing field counts as null, as a server counts it.</summary>
        public BsonArray KeyOf(BsonDocument document)
        {
            // The count only reserves capacity; the array starts empty. Just the names in Key are
            // used, so the sort direction has no effect on uniqueness.
            var values = new BsonArray(Key.ElementCount);
            foreach (var field in Key)
                values.Add(document.TryGetValue(field.Name, out var v) ? v : BsonNull.Value);
            return values;
        }
    }
}
