using Corvenet.Accounts;
using LiteDB;

namespace Corvenet.Persistence.LiteDb;

/// <summary>
/// Accounts, their extra properties and the two kinds of one-time codes in one embedded database file
/// (the database name followed by ".db"). Text comparisons are ordinal: "Alice" and "alice" are different user
/// names. Every operation runs its storage work on the task pool; a store error fails the returned task.
/// </summary>
public sealed class AccountsDatabaseAccessor : IAccountsDatabaseAccessor
{
    private const string AccountsCollection = "accounts";
    private const string ExtraPropertiesCollection = "extra_properties";
    private const string ResetCodesCollection = "reset_codes";
    private const string ConfirmationCodesCollection = "email_confirmation_codes";

    private readonly LiteDatabase _database;
    private readonly ILiteCollection<AccountInfoData> _accounts;
    private readonly ILiteCollection<BsonDocument> _accountDocuments;
    private readonly ILiteCollection<ExtraPropertyData> _extraProperties;
    private readonly ILiteCollection<PasswordResetData> _resetCodes;
    private readonly ILiteCollection<EmailConfirmationData> _confirmationCodes;
    private readonly GroupCommitWriter _writer;
    private volatile bool _disposed;

    /// <summary>Opens (or creates) the file <paramref name="databaseName"/>.db and ensures the indexes.</summary>
    public AccountsDatabaseAccessor(string databaseName)
    {
        if (string.IsNullOrEmpty(databaseName))
            throw new ArgumentException("A database name is required", nameof(databaseName));
        DatabaseFile = Path.GetFullPath(databaseName + ".db");
        _database = EmbeddedDatabase.Open(DatabaseFile);
        try
        {
            _accounts = _database.GetCollection<AccountInfoData>(AccountsCollection);
            _accountDocuments = _database.GetCollection(AccountsCollection);
            _extraProperties = _database.GetCollection<ExtraPropertyData>(ExtraPropertiesCollection);
            _resetCodes = _database.GetCollection<PasswordResetData>(ResetCodesCollection);
            _confirmationCodes = _database.GetCollection<EmailConfirmationData>(ConfirmationCodesCollection);

            _accounts.EnsureIndex(nameof(AccountInfoData.Username), unique: true);
            // Sign-ins look accounts up by these on every request; without an index each one is a full scan.
            _accounts.EnsureIndex(nameof(AccountInfoData.Email));
            _accounts.EnsureIndex(nameof(AccountInfoData.Token));
            _accounts.EnsureIndex(nameof(AccountInfoData.DeviceId));
            _extraProperties.EnsureIndex(nameof(ExtraPropertyData.AccountId));
            _extraProperties.EnsureIndex(nameof(ExtraPropertyData.PropertyKey));
        }
        catch
        {
            _database.Dispose();
            throw;
        }
        _writer = new GroupCommitWriter(_database, "AccountsDbWriter");
    }

    /// <summary>Full path of the database file.</summary>
    public string DatabaseFile { get; }

    public IAccountInfoData CreateAccountInstance() => AccountInfoData.CreateNew();

    public Task<IAccountInfoData?> GetAccountByUsernameAsync(string username) =>
        FindAndStampAsync(nameof(AccountInfoData.Username), username);

    public Task<IAccountInfoData?> GetAccountByEmailAsync(string email) =>
        FindAndStampAsync(nameof(AccountInfoData.Email), email);

    public Task<IAccountInfoData?> GetAccountByTokenAsync(string token) =>
        FindAndStampAsync(nameof(AccountInfoData.Token), token);

    public Task<IAccountInfoData?> GetAccountByDeviceIdAsync(string deviceId) =>
        FindAndStampAsync(nameof(AccountInfoData.DeviceId), deviceId);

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
        return Write(() =>
        {
            // Update never inserts: a record the store does not hold is not written.
            _accounts.Update(record);
            WriteExtraProperties(record.Id, record.ExtraProperties);
        });
    }

    public async Task<string> InsertAccountAsync(IAccountInfoData account)
    {
        var record = Own(account);
        var username = (record.Username ?? string.Empty).Trim();
        var email = (record.Email ?? string.Empty).Trim();

        if (username.Length > 0 && await GetAccountByUsernameAsync(username).ConfigureAwait(false) != null)
            throw new InvalidOperationException("User with username \"" + username + "\" already exists");
        if (email.Length > 0 && await GetAccountByEmailAsync(email).ConfigureAwait(false) != null)
            throw new InvalidOperationException("User with email \"" + email + "\" already exists");

        return await Write(() =>
        {
            // The checks above and this insert are separate steps; the unique index on Username is the last guard.
            var id = _accounts.Insert(record).AsString;
            WriteExtraProperties(id, record.ExtraProperties);
            return id;
        }).ConfigureAwait(false);
    }

    public Task InsertOrUpdateTokenAsync(IAccountInfoData account, string token)
    {
        var record = Own(account);
        record.Token = token ?? string.Empty;
        return Write(() => _accounts.Update(record));
    }

    /// <summary>Every stored extra property of the account, by key (empty when none).</summary>
    public Task<IDictionary<string, string>> GetExtraPropertiesAsync(string accountId) =>
        Task.Run(() => ReadExtraProperties(accountId));

    /// <summary>Inserts or replaces one stored property per pair; keys absent from the map are left as they are.</summary>
    public Task InsertOrUpdateExtraProperties(string accountId, IDictionary<string, string> properties) =>
        Write(() => WriteExtraProperties(accountId, properties));

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Commit what is queued before the file closes.
        _writer.Dispose();
        _database.Dispose();
    }

    private async Task<IAccountInfoData?> FindAndStampAsync(string field, string value)
    {
        var key = value ?? string.Empty;
        var record = await Task.Run(() =>
        {
            ThrowIfDisposed();
            var found = _accounts.FindOne(Query.EQ(field, key));
            if (found != null)
                found.ExtraProperties = ReadExtraProperties(found.Id);
            return found;
        }).ConfigureAwait(false);
        if (record == null)
            return null;

        // Stamp only the LastLogin field: writing back the whole record read a moment ago would undo a
        // concurrent change of the same account (a new token, a new password).
        // Every write runs on the writer thread, so this read-modify-write of one field cannot interleave with another.
        var stamp = DateTime.UtcNow;
        var id = new BsonValue(record.Id);
        await Write(() =>
        {
            var document = _accountDocuments.FindById(id);
            if (document == null)
                return;
            document[nameof(AccountInfoData.LastLogin)] = stamp;
            _accountDocuments.Update(document);
        }).ConfigureAwait(false);
        record.LastLogin = stamp;
        return record;
    }

    private Task Write(Action write)
    {
        ThrowIfDisposed();
        return _writer.Enqueue(write);
    }

    private Task<T> Write<T>(Func<T> write)
    {
        ThrowIfDisposed();
        return _writer.Enqueue(write);
    }

    private IDictionary<string, string> ReadExtraProperties(string accountId)
    {
        ThrowIfDisposed();
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in _extraProperties.Find(Query.EQ(nameof(ExtraPropertyData.AccountId), accountId)))
            map[property.PropertyKey] = property.PropertyValue;
        return map;
    }

    private void WriteExtraProperties(string accountId, IDictionary<string, string>? properties)
    {
        ThrowIfDisposed();
        if (properties == null || properties.Count == 0)
            return;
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
        var match = Query.And(Query.EQ("_id", NormalizeEmail(email)), Query.EQ("Code", code));
        return Write(() => codes.DeleteMany(match) > 0);
    }

    private static string NormalizeEmail(string email) => (email ?? string.Empty).ToLowerInvariant();

    private static AccountInfoData Own(IAccountInfoData account)
    {
        ArgumentNullException.ThrowIfNull(account);
        return account as AccountInfoData ?? throw new ArgumentException(
            "This store keeps only its own records (made by CreateAccountInstance or returned by a look-up), not "
            + account.GetType().Name, nameof(account));
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
