using Corvenet.Accounts;
using Corvenet.Core;
using MongoDB.Driver;

namespace Corvenet.Persistence.DocumentDb;

/// <summary>
/// Accounts and the two kinds of one-time codes in three collections of one database: "accounts" (one
/// <see cref="AccountInfoDocument"/> per account, its extra properties inside it), "resetCodes" and
/// "emailConfirmationCodes" (one document per lower-cased address). Look-ups compare texts exactly and write
/// nothing; device ids are compared and stored in lower case. Every operation runs on the task pool through the
/// one shared driver client; a store error fails the returned task and is not logged here.
/// </summary>
public sealed class AccountsDatabaseAccessor : IAccountsDatabaseAccessor
{
    public const string AccountsCollection = "accounts";
    public const string ResetCodesCollection = "resetCodes";
    public const string ConfirmationCodesCollection = "emailConfirmationCodes";

    private static readonly FilterDefinitionBuilder<AccountInfoDocument> Filter = Builders<AccountInfoDocument>.Filter;

    private readonly IMongoCollection<AccountInfoDocument> _accounts;
    private readonly CodeStore<PasswordResetDocument> _resetCodes;
    private readonly CodeStore<EmailConfirmationDocument> _confirmationCodes;
    // Checking an address and inserting its account is one step of this process, so that two sign-ups of one
    // address cannot both pass the check; the store has no unique index on addresses (guests have none).
    private readonly SemaphoreSlim _insertGate = new(1, 1);

    /// <summary>
    /// Opens the database and its collections and makes the indexes, on the calling thread: every index of
    /// "accounts" is dropped and made again (the unique one on Username, and the fields sign-ins look accounts up
    /// by), the unique ones on Email of the code collections are made when missing. A failure propagates.
    /// </summary>
    public AccountsDatabaseAccessor(IMongoClient client, string databaseName)
    {
        Client = client ?? throw new ArgumentNullException(nameof(client));
        Database = client.GetDatabase(databaseName);
        _accounts = Database.GetCollection<AccountInfoDocument>(AccountsCollection);
        var resetCodes = Database.GetCollection<PasswordResetDocument>(ResetCodesCollection);
        var confirmationCodes = Database.GetCollection<EmailConfirmationDocument>(ConfirmationCodesCollection);

        _accounts.Indexes.DropAll();
        var keys = Builders<AccountInfoDocument>.IndexKeys;
        _accounts.Indexes.CreateMany(
        [
            new CreateIndexModel<AccountInfoDocument>(keys.Ascending(a => a.Username), new CreateIndexOptions { Unique = true }),
            // Without these every sign-in by token, address or device would read the whole collection.
            new CreateIndexModel<AccountInfoDocument>(keys.Ascending(a => a.Token)),
            new CreateIndexModel<AccountInfoDocument>(keys.Ascending(a => a.Email)),
            new CreateIndexModel<AccountInfoDocument>(keys.Ascending(a => a.DeviceId)),
        ]);
        _resetCodes = new CodeStore<PasswordResetDocument>(resetCodes, (email, code) => new PasswordResetDocument { Email = email, Code = code });
        _confirmationCodes = new CodeStore<EmailConfirmationDocument>(confirmationCodes, (email, code) => new EmailConfirmationDocument { Email = email, Code = code });
    }

    public IMongoClient Client { get; }

    public IMongoDatabase Database { get; }

    /// <summary>Free settings of the accessor; the accessor itself reads none.</summary>
    public CvnProperties CustomProperties { get; } = new();

    /// <summary>Set by the factory; the accessor writes no lines itself.</summary>
    public Logger? Logger { get; set; }

    public IAccountInfoData CreateAccountInstance() => AccountInfoDocument.CreateNew();

    public Task<IAccountInfoData?> GetAccountByUsernameAsync(string username) =>
        FindAsync(Filter.Eq(nameof(AccountInfoDocument.Username), username ?? string.Empty));

    public Task<IAccountInfoData?> GetAccountByEmailAsync(string email) =>
        FindAsync(Filter.Eq(nameof(AccountInfoDocument.Email), email ?? string.Empty));

    // This store stamps no LastLogin at any look-up: the finds are its plain look-ups.
    public Task<IAccountInfoData?> FindAccountByUsernameAsync(string username) => GetAccountByUsernameAsync(username);

    public Task<IAccountInfoData?> FindAccountByEmailAsync(string email) => GetAccountByEmailAsync(email);

    public Task<IAccountInfoData?> GetAccountByTokenAsync(string token) =>
        FindAsync(Filter.Eq(nameof(AccountInfoDocument.Token), token ?? string.Empty));

    public Task<IAccountInfoData?> GetAccountByDeviceIdAsync(string deviceId) =>
        FindAsync(Filter.Eq(nameof(AccountInfoDocument.DeviceId), (deviceId ?? string.Empty).ToLowerInvariant()));

    public Task<IAccountInfoData?> FindAccountByDeviceIdAsync(string deviceId) => GetAccountByDeviceIdAsync(deviceId);

    public Task StampLastLoginAsync(IAccountInfoData account) => Task.CompletedTask;

    public Task SavePasswordResetCodeAsync(string email, string code) => _resetCodes.SaveAsync(email, code);

    public Task<bool> CheckPasswordResetCodeAsync(string email, string code) => _resetCodes.ConsumeAsync(email, code);

    public Task SaveEmailConfirmationCodeAsync(string email, string code) => _confirmationCodes.SaveAsync(email, code);

    public Task<bool> CheckEmailConfirmationCodeAsync(string email, string code) => _confirmationCodes.ConsumeAsync(email, code);

    /// <summary>
    /// Replaces the stored account with the record's id by the record; an id that is not stored writes nothing.
    /// Extra-property keys the stored account has and the record dropped are kept, as the other stores keep them.
    /// A user name another account holds fails the task with <see cref="AccountTakenException"/> and changes
    /// nothing. <c>Updated</c> is written as the caller left it.
    /// </summary>
    public Task UpdateAccountAsync(IAccountInfoData account)
    {
        var record = Own(account).Copy();
        var byId = Filter.Eq(a => a.Key, record.Key);
        return Task.Run(async () =>
        {
            var stored = await _accounts.Find(byId).FirstOrDefaultAsync().ConfigureAwait(false);
            if (stored == null)
                return;
            foreach (var pair in stored.ExtraProperties)
                record.ExtraProperties.TryAdd(pair.Key, pair.Value);
            try
            {
                await _accounts.ReplaceOneAsync(byId, record, new ReplaceOptions { IsUpsert = false }).ConfigureAwait(false);
            }
            catch (MongoWriteException error) when (IsDuplicateUsername(error))
            {
                throw AccountTakenException.Username(record.Username.Trim());
            }
        });
    }

    /// <summary>
    /// Stores the record as a new account and yields its id. A user name another account holds (the unique index's
    /// duplicate key) or an e-mail address one holds (blanks around it ignored) fails the task with
    /// <see cref="AccountTakenException"/>; when both are taken the user name is named.
    /// </summary>
    public Task<string> InsertAccountAsync(IAccountInfoData account)
    {
        var record = Own(account).Copy();
        var username = (record.Username ?? string.Empty).Trim();
        var email = (record.Email ?? string.Empty).Trim();
        return Task.Run(async () =>
        {
            // Accounts without an address (guests) cannot collide on one, and need not wait for each other.
            if (email.Length == 0)
                return await InsertAsync(record, username).ConfigureAwait(false);
            await _insertGate.WaitAsync().ConfigureAwait(false);
            try
            {
                if (await HoldsAsync(Filter.Eq(a => a.Email, email)).ConfigureAwait(false))
                {
                    if (await HoldsAsync(Filter.Eq(a => a.Username, record.Username)).ConfigureAwait(false))
                        throw AccountTakenException.Username(username);
                    throw AccountTakenException.Email(email);
                }
                return await InsertAsync(record, username).ConfigureAwait(false);
            }
            finally
            {
                _insertGate.Release();
            }
        });
    }

    /// <summary>Sets the record's token, then the stored token of the account with its id (nothing when none is stored).</summary>
    public Task InsertOrUpdateTokenAsync(IAccountInfoData account, string token)
    {
        var record = Own(account);
        record.Token = token ?? string.Empty;
        var byId = Filter.Eq(a => a.Key, record.Key);
        var update = Builders<AccountInfoDocument>.Update.Set(a => a.Token, record.Token);
        return Task.Run(() => _accounts.UpdateOneAsync(byId, update));
    }

    /// <summary>Releases nothing: the client belongs to the <see cref="DocumentDbClientFactory"/>.</summary>
    public void Dispose()
    {
    }

    private Task<IAccountInfoData?> FindAsync(FilterDefinition<AccountInfoDocument> filter) =>
        Task.Run<IAccountInfoData?>(async () => await _accounts.Find(filter).FirstOrDefaultAsync().ConfigureAwait(false));

    private async Task<bool> HoldsAsync(FilterDefinition<AccountInfoDocument> filter) =>
        await _accounts.Find(filter).FirstOrDefaultAsync().ConfigureAwait(false) != null;

    private async Task<string> InsertAsync(AccountInfoDocument record, string username)
    {
        try
        {
            await _accounts.InsertOneAsync(record).ConfigureAwait(false);
        }
        catch (MongoWriteException error) when (IsDuplicateUsername(error))
        {
            throw AccountTakenException.Username(username);
        }
        return record.Id;
    }

    /// <summary>Whether the write was refused by the unique index on Username (the server names the index).</summary>
    private static bool IsDuplicateUsername(MongoWriteException error) =>
        error.WriteError is { Category: ServerErrorCategory.DuplicateKey } refused
        && refused.Message.Contains("Username", StringComparison.Ordinal);

    private static AccountInfoDocument Own(IAccountInfoData account)
    {
        ArgumentNullException.ThrowIfNull(account);
        return account as AccountInfoDocument ?? throw new ArgumentException(
            "This store keeps only its own records (made by CreateAccountInstance or returned by a look-up), not "
            + account.GetType().Name, nameof(account));
    }
}
