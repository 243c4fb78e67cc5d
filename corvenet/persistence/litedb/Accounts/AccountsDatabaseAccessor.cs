using Corvenet.Accounts;
using LiteDB;

namespace Corvenet.Persistence.LiteDb;

/// <summary>
/// Accounts, their extra properties and the two kinds of one-time codes in one embedded database file
/// (the database name followed by ".db"). Text comparisons are ordinal: "Alice" and "alice" are different user
/// names. Every operation runs its storage work on the store's one thread (reads included: LiteDB 5 fails reads on
/// other threads that meet a commit); a store error fails the returned task, and so does any operation after
/// <see cref="Dispose"/>.
/// </summary>
public sealed class AccountsDatabaseAccessor : IAccountsDatabaseAccessor
{
    private const string AccountsCollection = "accounts";
    private const string ExtraPropertiesCollection = "extra_properties";
    private const string ResetCodesCollection = "reset_codes";
    private const string ConfirmationCodesCollection = "email_confirmation_codes";

    /// <summary>How long a sign-in's LastLogin may wait in memory before it is written.</summary>
    public static readonly TimeSpan StampInterval = TimeSpan.FromSeconds(1);

    private readonly EmbeddedStore _store;
    private readonly ILiteCollection<AccountInfoData> _accounts;
    private readonly ILiteCollection<BsonDocument> _accountDocuments;
    private readonly ILiteCollection<ExtraPropertyData> _extraProperties;
    private readonly ILiteCollection<PasswordResetData> _resetCodes;
    private readonly ILiteCollection<EmailConfirmationData> _confirmationCodes;
    private readonly Dictionary<string, BsonExpression> _equalities = new(StringComparer.Ordinal);
    // The user names, addresses and device ids the file may hold: a sign-in of a new guest, whose device id and
    // nickname no account has yet, is then answered without a look-up in the file, and so is a sign-up's check
    // that its name and address are free.
    private readonly StoredKeys _usernames = new();
    private readonly StoredKeys _emails = new();
    private readonly StoredKeys _deviceIds = new();

    // Held while a write's texts are noted and the write is queued, so that the queue holds writes in the order their
    // texts were noted: a sign-up that finds a text already noted runs its check after the write that noted it.
    private readonly Lock _noteAndQueue = new();
    private readonly TokenAccountCache _byToken = new();
    private BsonExpression? _stampLastLogin;
    // LastLogin stamps of sign-ins not yet written, by account id. A sign-in waits for no write of its stamp: the
    // stamps of one interval go into the file together, in one write, one page write per page however many of its
    // accounts signed in (instead of a write and a commit per sign-in). A crash loses at most the last interval's
    // stamps (those accounts show their sign-in before); a close writes them first.
    private Dictionary<string, DateTime> _pendingStamps = new(StringComparer.Ordinal);
    private readonly Lock _stampGate = new();
    private bool _stampWriteQueued;
    private readonly Timer _stampTimer;
    // Whether any extra property may be stored. Properties are never deleted, so once true it stays true; it is
    // true as soon as a write of one runs, even one whose commit then fails (a look-up too many, never one too few).
    // Store thread only (set before the thread starts, then read and written by its operations).
    private bool _anyExtraProperties;
    private volatile bool _disposed;

    /// <summary>Opens (or creates) the file <paramref name="databaseName"/>.db and ensures its collections and indexes.</summary>
    public AccountsDatabaseAccessor(string databaseName)
    {
        _store = new EmbeddedStore(databaseName, "AccountsDbWriter", database =>
        {
            Prepare(database);
            _anyExtraProperties = database.GetCollection(ExtraPropertiesCollection).FindOne(Query.All()) != null;
        });
        var database = _store.Database;
        _accounts = database.GetCollection<AccountInfoData>(AccountsCollection);
        _accountDocuments = database.GetCollection(AccountsCollection);
        _extraProperties = database.GetCollection<ExtraPropertyData>(ExtraPropertiesCollection);
        _resetCodes = database.GetCollection<PasswordResetData>(ResetCodesCollection);
        _confirmationCodes = database.GetCollection<EmailConfirmationData>(ConfirmationCodesCollection);
        _stampTimer = new Timer(static state => ((AccountsDatabaseAccessor)state!).QueueStampWrite(), this, StampInterval, StampInterval);
        KeysFilled = StoredKeys.Fill(_store, _accountDocuments, (nameof(AccountInfoData.Username), _usernames),
            (nameof(AccountInfoData.Email), _emails), (nameof(AccountInfoData.DeviceId), _deviceIds));
    }

    /// <summary>Completes once the texts held in memory cover the whole file (or their reading failed).</summary>
    internal Task KeysFilled { get; }

    /// <summary>Whether a look-up of a text no account has is answered without reading the file.</summary>
    internal bool MissesKnown => _usernames.Complete && _emails.Complete && _deviceIds.Complete;

    /// <summary>Full path of the database file.</summary>
    public string DatabaseFile => _store.File;

    private static void Prepare(LiteDatabase database)
    {
        var accounts = database.GetCollection(AccountsCollection);
        accounts.EnsureIndex(nameof(AccountInfoData.Username), unique: true);
        // Sign-ins look accounts up by these on every request; without an index each one is a full scan.
        accounts.EnsureIndex(nameof(AccountInfoData.Email));
        accounts.EnsureIndex(nameof(AccountInfoData.Token));
        accounts.EnsureIndex(nameof(AccountInfoData.DeviceId));
        var extraProperties = database.GetCollection(ExtraPropertiesCollection);
        extraProperties.EnsureIndex(nameof(ExtraPropertyData.AccountId));
        extraProperties.EnsureIndex(nameof(ExtraPropertyData.PropertyKey));
        // The code collections are keyed by address and need no other index; one on the code makes them now.
        database.GetCollection(ResetCodesCollection).EnsureIndex("Code");
        database.GetCollection(ConfirmationCodesCollection).EnsureIndex("Code");
    }

    public IAccountInfoData CreateAccountInstance() => AccountInfoData.CreateNew();

    public Task<IAccountInfoData?> GetAccountByUsernameAsync(string username) =>
        FindAndStampAsync(nameof(AccountInfoData.Username), username);

    public Task<IAccountInfoData?> GetAccountByEmailAsync(string email) =>
        FindAndStampAsync(nameof(AccountInfoData.Email), email);

    public Task<IAccountInfoData?> FindAccountByUsernameAsync(string username) =>
        FindAsync(nameof(AccountInfoData.Username), username);

    public Task<IAccountInfoData?> FindAccountByEmailAsync(string email) =>
        FindAsync(nameof(AccountInfoData.Email), email);

    public Task<IAccountInfoData?> GetAccountByTokenAsync(string token)
    {
        // A token is signed in with again and again (each reconnect): an account found by it once is answered
        // from memory until it is written.
        if (!_disposed && token != null && _byToken.Find(token) is { } cached)
        {
            ApplyPendingStamp(cached);
            NoteStamp(cached);
            return Task.FromResult<IAccountInfoData?>(cached);
        }
        return FindAndStampAsync(nameof(AccountInfoData.Token), token ?? string.Empty);
    }

    public Task<IAccountInfoData?> GetAccountByDeviceIdAsync(string deviceId) =>
        FindAndStampAsync(nameof(AccountInfoData.DeviceId), deviceId);

    public Task<IAccountInfoData?> FindAccountByDeviceIdAsync(string deviceId) =>
        FindAsync(nameof(AccountInfoData.DeviceId), deviceId);

    public Task StampLastLoginAsync(IAccountInfoData account)
    {
        var record = Own(account);
        if (_disposed)
            return Task.FromException(Closed());
        NoteStamp(record);
        return Task.CompletedTask;
    }

    public Task SavePasswordResetCodeAsync(string email, string code)
    {
        var record = new PasswordResetData { Email = NormalizeEmail(email), Code = code ?? string.Empty };
        return Write(() => _resetCodes.Upsert(record));
    }

    public Task<bool> CheckPasswordResetCodeAsync(string email, string code) => ConsumeCodeAsync(_resetCodes, email, code);

    public Task SaveEmailConfirmationCodeAsync(string email, string code)
    {
        var record = new EmailConfirmationData { Email = NormalizeEmail(email), Code = code ?? string.Empty };
        return Write(() => _confirmationCodes.Upsert(record));
    }

    public Task<bool> CheckEmailConfirmationCodeAsync(string email, string code)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(code))
            return Task.FromResult(false);
        return ConsumeCodeAsync(_confirmationCodes, email, code);
    }

    public Task UpdateAccountAsync(IAccountInfoData account)
    {
        var record = Own(account);
        lock (_noteAndQueue)
        {
            NoteKeys(record);
            return Write(() =>
            {
                // Update never inserts: a record the store does not hold is not written.
                _byToken.Drop(record.Id);
                _accounts.Update(record);
                WriteExtraProperties(record.Id, record.ExtraProperties);
            });
        }
    }

    public async Task<string> InsertAccountAsync(IAccountInfoData account)
    {
        var record = Own(account);
        var username = (record.Username ?? string.Empty).Trim();
        var email = (record.Email ?? string.Empty).Trim();
        Task<(string, AccountTakenException?)> insert;
        lock (_noteAndQueue)
        {
            // Noted before the write is queued. A name or address noted here first, by this sign-up alone, is stored
            // by no account and needs no check in the file; of two sign-ups of one name only one can be first, and
            // its write is queued before the other's check.
            var nameMayBeTaken = username.Length > 0 && !_usernames.AddIfNew(username);
            var emailMayBeTaken = email.Length > 0 && !_emails.AddIfNew(email);
            NoteKeys(record);

            // Checked and inserted in one step of the store's thread, so two sign-ups of one name or address cannot
            // both pass the check. A taken one is answered, not thrown there: a throwing write would roll back the
            // writes committed with it and make them run again one by one.
            insert = Write(() =>
            {
                if (nameMayBeTaken && Holds(nameof(AccountInfoData.Username), username))
                    return (string.Empty, AccountTakenException.Username(username));
                if (emailMayBeTaken && Holds(nameof(AccountInfoData.Email), email))
                    return (string.Empty, AccountTakenException.Email(email));
                // The unique index on Username is the last guard (an untrimmed name equal to a stored one).
                var inserted = _accounts.Insert(record).AsString;
                WriteExtraProperties(inserted, record.ExtraProperties);
                return (inserted, (AccountTakenException?)null);
            });
        }
        var (id, taken) = await insert.ConfigureAwait(false);
        if (taken != null)
            throw taken;
        return id;
    }

    public Task InsertOrUpdateTokenAsync(IAccountInfoData account, string token)
    {
        var record = Own(account);
        record.Token = token ?? string.Empty;
        lock (_noteAndQueue)
        {
            NoteKeys(record);
            return Write(() =>
            {
                _byToken.Drop(record.Id);
                _accounts.Update(record);
            });
        }
    }

    /// <summary>Every stored extra property of the account, by key (empty when none).</summary>
    public Task<IDictionary<string, string>> GetExtraPropertiesAsync(string accountId) =>
        Read(() => ReadExtraProperties(accountId));

    /// <summary>Inserts or replaces one stored property per pair; keys absent from the map are left as they are.</summary>
    public Task InsertOrUpdateExtraProperties(string accountId, IDictionary<string, string> properties) =>
        Write(() => WriteExtraProperties(accountId, properties));

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // A tick under way finishes first, so that its stamps are not queued after the close.
        using (var ticked = new ManualResetEvent(false))
        {
            if (_stampTimer.Dispose(ticked))
                ticked.WaitOne();
        }
        // Commit what is queued, the stamps noted so far included, before the file closes.
        QueueStampWrite();
        _store.Dispose();
    }

    /// <summary>The account whose field equals the value, with its extra properties, as stored.</summary>
    private async Task<IAccountInfoData?> FindAsync(string field, string value)
    {
        var key = value ?? string.Empty;
        if (CertainlyAbsent(field, key))
            return null;
        return await Read(() => Find(field, key)).ConfigureAwait(false);
    }

    // Store thread: the account and its extra properties, or null.
    private AccountInfoData? Find(string field, string key)
    {
        var document = _accountDocuments.FindOne(Equal(field, key));
        if (document == null)
            return null;
        var record = EmbeddedDatabase.Mapper.ToObject<AccountInfoData>(document);
        record.ExtraProperties = ReadExtraProperties(record.Id);
        if (field == nameof(AccountInfoData.Token))
            _byToken.Put(record, document);
        ApplyPendingStamp(record);
        return record;
    }

    /// <summary>The account whose field equals the value, its LastLogin stamped now and its extra properties read.</summary>
    private async Task<IAccountInfoData?> FindAndStampAsync(string field, string value)
    {
        var key = value ?? string.Empty;
        if (CertainlyAbsent(field, key))
            return null;
        // Looked up as a read: a miss (an unknown token) then costs no write and no commit at all, and is answered
        // at once from the pass's shared snapshot.
        var record = await Read(() => Find(field, key)).ConfigureAwait(false);
        if (record != null)
            NoteStamp(record);
        return record;
    }

    /// <summary>
    /// Sets the record's LastLogin to now and notes the stamp for the next write of stamps. Look-ups see a noted
    /// stamp at once, as if it were stored.
    /// </summary>
    private void NoteStamp(AccountInfoData record)
    {
        // In whole milliseconds, as the file keeps dates: the record handed out now and a look-up after the write
        // show the same time.
        var now = DateTime.UtcNow;
        var stamp = new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);
        record.LastLogin = stamp;
        lock (_stampGate)
            _pendingStamps[record.Id] = stamp;
    }

    /// <summary>The stamp noted for the account and not yet written, if it is newer than the record's.</summary>
    private void ApplyPendingStamp(AccountInfoData record)
    {
        lock (_stampGate)
        {
            if (_pendingStamps.TryGetValue(record.Id, out var stamp) && stamp > record.LastLogin)
                record.LastLogin = stamp;
        }
    }

    /// <summary>
    /// Queues one write of every stamp noted so far, unless one is queued already (it takes what is noted when it
    /// runs). Called by the timer and at close.
    /// </summary>
    private void QueueStampWrite()
    {
        lock (_stampGate)
        {
            if (_pendingStamps.Count == 0 || _stampWriteQueued)
                return;
            _stampWriteQueued = true;
        }
        Dictionary<string, DateTime>? taken = null;
        Task written;
        try
        {
            written = _store.Write(() =>
            {
                // Taken once: a batch that fails for another write's sake is run again, and must write these again.
                if (taken == null)
                {
                    lock (_stampGate)
                    {
                        taken = _pendingStamps;
                        _pendingStamps = new Dictionary<string, DateTime>(StringComparer.Ordinal);
                        _stampWriteQueued = false;
                    }
                }
                foreach (var (id, stamp) in taken)
                    Stamp(id, stamp);
            });
        }
        catch (ObjectDisposedException)
        {
            // Closed meanwhile: the close wrote what was noted before it.
            return;
        }
        // A failed write of stamps loses those stamps (the accounts keep their earlier LastLogin); nobody awaits it.
        written.ContinueWith(static failed => _ = failed.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Writes the LastLogin stamp into the account as stored when the write runs: a change of the same account
    /// committed since the look-up (a new token, a new password) is kept, not undone by writing back the record
    /// read a moment earlier. An account cached by its token is what is stored (every write drops it), so its
    /// document is written whole; any other gets only the one field written. Store thread only (the expressions
    /// are shared).
    /// </summary>
    private void Stamp(string id, DateTime stamp)
    {
        if (_byToken.Stamp(id, stamp) is { } stored)
        {
            _accountDocuments.Update(stored);
            return;
        }
        _stampLastLogin ??= BsonExpression.Create("{ " + nameof(AccountInfoData.LastLogin) + ": @0 }", new BsonValue(DateTime.MinValue));
        _stampLastLogin.Parameters["0"] = new BsonValue(stamp);
        _accountDocuments.UpdateMany(_stampLastLogin, Equal("_id", id));
    }

    /// <summary>Whether no account can hold the value in the field, known without a look-up in the file.</summary>
    private bool CertainlyAbsent(string field, string key)
    {
        var keys = field switch
        {
            nameof(AccountInfoData.Username) => _usernames,
            nameof(AccountInfoData.Email) => _emails,
            nameof(AccountInfoData.DeviceId) => _deviceIds,
            _ => null,
        };
        // After Dispose the look-up goes on to fail as every operation does.
        return keys != null && !_disposed && !keys.MayHold(key);
    }

    /// <summary>Notes the texts the record is about to be stored with, before its write is queued.</summary>
    private void NoteKeys(AccountInfoData record)
    {
        _usernames.Add(record.Username ?? string.Empty);
        _emails.Add(record.Email ?? string.Empty);
        _deviceIds.Add(record.DeviceId ?? string.Empty);
    }

    private Task Write(Action write)
    {
        if (_disposed)
            return Task.FromException(Closed());
        try
        {
            return _store.Write(write);
        }
        catch (ObjectDisposedException)
        {
            // Closed between the check and the write.
            return Task.FromException(Closed());
        }
    }

    private Task<T> Write<T>(Func<T> write)
    {
        if (_disposed)
            return Task.FromException<T>(Closed());
        try
        {
            return _store.Write(write);
        }
        catch (ObjectDisposedException)
        {
            return Task.FromException<T>(Closed());
        }
    }

    private Task<T> Read<T>(Func<T> read)
    {
        if (_disposed)
            return Task.FromException<T>(Closed());
        try
        {
            return _store.Read(read);
        }
        catch (ObjectDisposedException)
        {
            return Task.FromException<T>(Closed());
        }
    }

    private ObjectDisposedException Closed() => new(nameof(AccountsDatabaseAccessor), "The accounts store has been closed");

    // The helpers below run on the store's thread. They do not check for disposal: what was queued before
    // Dispose still runs and commits.
    private IDictionary<string, string> ReadExtraProperties(string accountId)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // A store where no account has bound a property (the game binds none) answers every sign-in's
        // look-up of them without a query: a query through the index is most of what a found account costs to read.
        if (!_anyExtraProperties)
            return map;
        foreach (var property in _extraProperties.Find(Equal(nameof(ExtraPropertyData.AccountId), accountId)))
            map[property.PropertyKey] = property.PropertyValue;
        return map;
    }

    private void WriteExtraProperties(string accountId, IDictionary<string, string>? properties)
    {
        if (properties == null || properties.Count == 0)
            return;
        _anyExtraProperties = true;
        _byToken.Drop(accountId);
        var documents = new List<ExtraPropertyData>(properties.Count);
        foreach (var pair in properties)
        {
            documents.Add(new ExtraPropertyData
            {
                Id = accountId + "_" + pair.Key,
                AccountId = accountId,
                PropertyKey = pair.Key,
                PropertyValue = pair.Value ?? string.Empty,
            });
        }
        _extraProperties.Upsert(documents);
    }

    private Task<bool> ConsumeCodeAsync<T>(ILiteCollection<T> codes, string email, string code)
    {
        if (code == null)
            return Task.FromResult(false);
        // One conditional delete: of two concurrent checks with the right code only one removes it, so a code
        // works exactly once.
        var match = BsonExpression.Create("$._id = @0 AND $.Code = @1", new BsonValue(NormalizeEmail(email)), new BsonValue(code));
        return Write(() => codes.DeleteMany(match) > 0);
    }

    /// <summary>
    /// "field equals value" with the value as a parameter. Query.EQ writes the value into the expression's text, so
    /// every new value is parsed and compiled again (about half a millisecond); and even a parameterised text is
    /// parsed again on every Create (only its compiled form is cached). So each field's expression is made once
    /// and only its parameter is set for each query. Store thread only: the expression is shared by every query of
    /// the field, and a query runs to its end before the next one sets the parameter.
    /// </summary>
    private BsonExpression Equal(string field, string value)
    {
        if (!_equalities.TryGetValue(field, out var expression))
        {
            expression = BsonExpression.Create("$." + field + " = @0", new BsonValue(string.Empty));
            _equalities.Add(field, expression);
        }
        expression.Parameters["0"] = new BsonValue(value);
        return expression;
    }

    /// <summary>
    /// Whether an account's field equals the value. The collection's Exists parses a projection of its own on every
    /// call and runs a whole aggregate query; a first-match look-up through the same index answers the same
    /// question for a fraction of the cost (a miss, the common case, reads no document at all).
    /// </summary>
    private bool Holds(string field, string value) => _accountDocuments.FindOne(Equal(field, value)) != null;

    private static string NormalizeEmail(string email) => (email ?? string.Empty).ToLowerInvariant();

    private static AccountInfoData Own(IAccountInfoData account)
    {
        ArgumentNullException.ThrowIfNull(account);
        return account as AccountInfoData ?? throw new ArgumentException(
            "This store keeps only its own records (made by CreateAccountInstance or returned by a look-up), not "
            + account.GetType().Name, nameof(account));
    }
}
