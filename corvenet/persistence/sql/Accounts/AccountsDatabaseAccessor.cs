using Corvenet.Accounts;
using Corvenet.Core;
using Microsoft.EntityFrameworkCore;

namespace Corvenet.Persistence.Sql;

/// <summary>
/// Accounts, their extra properties and the two kinds of one-time codes in a SQL database (SQLite or MySQL /
/// MariaDB) through EF Core. Construction connects and creates the missing tables. Every operation runs on the
/// task pool with a context of its own; a storage failure is written to <see cref="Logger"/> and fails the
/// returned task, so a sign-up never reports success for an account that was not stored. Texts are passed as
/// given and compared ordinally; user names are unique.
/// </summary>
public sealed class AccountsDatabaseAccessor : IAccountsDatabaseAccessor
{
    private static readonly string[] ExtraPropertyKey = ["account_id", "property_key"];
    private static readonly string[] CodeKey = ["email"];

    private readonly SqlStore _store;
    private readonly SemaphoreSlim _insertGate = new(1, 1);
    private Logger _logger = LogManager.GetLogger(nameof(AccountsDatabaseAccessor));

    /// <summary>Connects with the configuration and prepares the five tables; a failure propagates.</summary>
    public AccountsDatabaseAccessor(SqlConnectionConfiguration configuration)
    {
        _store = SqlStore.Open(configuration);
        _store.PrepareTables(SqlBridgeContext.AllTables);
    }

    /// <summary>The configuration the accessor was built with.</summary>
    public SqlConnectionConfiguration Configuration => _store.Configuration;

    /// <summary>Where failures are written (the factory sets its own logger).</summary>
    public Logger Logger
    {
        get => _logger;
        set => _logger = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IAccountInfoData CreateAccountInstance() => AccountInfoData.CreateNew();

    public Task<IAccountInfoData?> GetAccountByUsernameAsync(string username)
    {
        var key = username ?? string.Empty;
        return Run(context => FindAndStampAsync(context, context.Accounts.Where(a => a.Username == key)));
    }

    public Task<IAccountInfoData?> GetAccountByEmailAsync(string email)
    {
        var key = email ?? string.Empty;
        return Run(context => FindAndStampAsync(context, context.Accounts.Where(a => a.Email == key)));
    }

    public Task<IAccountInfoData?> FindAccountByUsernameAsync(string username)
    {
        var key = username ?? string.Empty;
        return Run<IAccountInfoData?>(async context => await FindAsync(context, context.Accounts.Where(a => a.Username == key)).ConfigureAwait(false));
    }

    public Task<IAccountInfoData?> FindAccountByEmailAsync(string email)
    {
        var key = email ?? string.Empty;
        return Run<IAccountInfoData?>(async context => await FindAsync(context, context.Accounts.Where(a => a.Email == key)).ConfigureAwait(false));
    }

    public Task<IAccountInfoData?> GetAccountByTokenAsync(string token)
    {
        var key = token ?? string.Empty;
        return Run(context => FindAndStampAsync(context, context.Accounts.Where(a => a.Token == key)));
    }

    public Task<IAccountInfoData?> GetAccountByDeviceIdAsync(string deviceId)
    {
        var key = deviceId ?? string.Empty;
        return Run(context => FindAndStampAsync(context, context.Accounts.Where(a => a.DeviceId == key)));
    }

    public Task<IAccountInfoData?> FindAccountByDeviceIdAsync(string deviceId)
    {
        var key = deviceId ?? string.Empty;
        return Run<IAccountInfoData?>(async context => await FindAsync(context, context.Accounts.Where(a => a.DeviceId == key)).ConfigureAwait(false));
    }

    public Task StampLastLoginAsync(IAccountInfoData account)
    {
        ArgumentNullException.ThrowIfNull(account);
        return Run<IAccountInfoData?>(async context =>
        {
            await StampAsync(context, account).ConfigureAwait(false);
            return account;
        });
    }

    public Task SavePasswordResetCodeAsync(string email, string code) =>
        SaveCodeAsync(SqlBridgeContext.PasswordResetCodesTable, email, code);

    public Task<bool> CheckPasswordResetCodeAsync(string email, string code)
    {
        var (address, given) = (email ?? string.Empty, code);
        return Run(context => ConsumeAsync(context.PasswordResetCodes.Where(c => c.Email == address && c.Code == given), given));
    }

    public Task SaveEmailConfirmationCodeAsync(string email, string code) =>
        SaveCodeAsync(SqlBridgeContext.EmailConfirmationCodesTable, email, code);

    public Task<bool> CheckEmailConfirmationCodeAsync(string email, string code)
    {
        var (address, given) = (email ?? string.Empty, code);
        return Run(context => ConsumeAsync(context.EmailConfirmationCodes.Where(c => c.Email == address && c.Code == given), given));
    }

    /// <summary>
    /// Writes every column of the row with the record's id (user name included) and upserts its extra properties,
    /// in one transaction. Sets the record's Updated to now. An id without a row changes no account row; the
    /// extra properties are still written under that id. A name another account holds fails the task.
    /// </summary>
    public Task UpdateAccountAsync(IAccountInfoData account)
    {
        var record = Own(account);
        record.Updated = DateTime.UtcNow;
        var row = Snapshot(record);
        var extras = ExtraRows(record);
        return Run(async context =>
        {
            using var turn = await _store.WriteTurnAsync().ConfigureAwait(false);
            await using var transaction = await context.Database.BeginTransactionAsync().ConfigureAwait(false);
            await context.Accounts.Where(a => a.Id == row.Id).ExecuteUpdateAsync(set => set
                .SetProperty(a => a.Username, row.Username)
                .SetProperty(a => a.Password, row.Password)
                .SetProperty(a => a.Email, row.Email)
                .SetProperty(a => a.Token, row.Token)
                .SetProperty(a => a.LastLoginColumn, row.LastLoginColumn)
                .SetProperty(a => a.CreatedColumn, row.CreatedColumn)
                .SetProperty(a => a.UpdatedColumn, row.UpdatedColumn)
                .SetProperty(a => a.IsAdmin, row.IsAdmin)
                .SetProperty(a => a.IsGuest, row.IsGuest)
                .SetProperty(a => a.IsEmailConfirmed, row.IsEmailConfirmed)
                .SetProperty(a => a.IsBanned, row.IsBanned)
                .SetProperty(a => a.DeviceId, row.DeviceId)
                .SetProperty(a => a.DeviceName, row.DeviceName)).ConfigureAwait(false);
            if (extras.Count > 0)
            {
                await _store.UpsertAsync(context, SqlBridgeContext.ExtraPropertiesTable, ExtraPropertyKey,
                    "property_value", extras).ConfigureAwait(false);
            }
            await transaction.CommitAsync().ConfigureAwait(false);
            return true;
        });
    }

    /// <summary>
    /// Inserts the account row and its extra properties in one transaction and yields the id. A user name or an
    /// e-mail address that a stored account holds (blanks around them ignored, as the embedded store does) fails
    /// the task with <see cref="AccountTakenException"/> and stores nothing.
    /// </summary>
    public Task<string> InsertAccountAsync(IAccountInfoData account)
    {
        var row = Snapshot(Own(account));
        var username = (row.Username ?? string.Empty).Trim();
        var email = (row.Email ?? string.Empty).Trim();
        var extras = new List<ExtraPropertyData>(account.ExtraProperties.Count);
        foreach (var pair in account.ExtraProperties)
            extras.Add(new ExtraPropertyData { AccountId = row.Id, PropertyKey = pair.Key, PropertyValue = pair.Value ?? string.Empty });
        return Run(async context =>
        {
            using var turn = await _store.WriteTurnAsync().ConfigureAwait(false);
            // The check and the insert are one step of this process, so two sign-ups of one address cannot both
            // pass it; the unique index on the user name stays the last guard.
            await _insertGate.WaitAsync().ConfigureAwait(false);
            try
            {
                if (username.Length > 0 && await context.Accounts.AnyAsync(a => a.Username == username).ConfigureAwait(false))
                    throw AccountTakenException.Username(username);
                if (email.Length > 0 && await context.Accounts.AnyAsync(a => a.Email == email).ConfigureAwait(false))
                    throw AccountTakenException.Email(email);
                context.Accounts.Add(row);
                context.ExtraProperties.AddRange(extras);
                // SaveChanges wraps its statements in one transaction: no account row without its extra properties.
                await context.SaveChangesAsync().ConfigureAwait(false);
                return row.Id;
            }
            finally
            {
                _insertGate.Release();
            }
        });
    }

    /// <summary>Writes the token column of the row with the account's id; the record itself is not changed.</summary>
    public Task InsertOrUpdateTokenAsync(IAccountInfoData account, string token)
    {
        ArgumentNullException.ThrowIfNull(account);
        var id = account.Id;
        var value = token ?? string.Empty;
        return Run(async context =>
        {
            using var turn = await _store.WriteTurnAsync().ConfigureAwait(false);
            await context.Accounts.Where(a => a.Id == id)
                .ExecuteUpdateAsync(set => set.SetProperty(a => a.Token, value)).ConfigureAwait(false);
            return true;
        });
    }

    /// <summary>Every extra property stored under the account id, by key (empty when none).</summary>
    public Task<IDictionary<string, string>> GetExtraPropertiesAsync(string accountId)
    {
        var id = accountId ?? string.Empty;
        return Run(context => ReadExtraPropertiesAsync(context, id));
    }

    /// <summary>Releases nothing: every operation gives its connection back when it ends.</summary>
    public void Dispose()
    {
    }

    private static async Task<AccountInfoData?> FindAsync(SqlBridgeContext context, IQueryable<AccountInfoData> query)
    {
        var record = await query.AsNoTracking().FirstOrDefaultAsync().ConfigureAwait(false);
        if (record == null)
            return null;
        record.ExtraProperties = await ReadExtraPropertiesAsync(context, record.Id).ConfigureAwait(false);
        return record;
    }

    private async Task<IAccountInfoData?> FindAndStampAsync(SqlBridgeContext context, IQueryable<AccountInfoData> query)
    {
        var record = await FindAsync(context, query).ConfigureAwait(false);
        if (record == null)
            return null;
        await StampAsync(context, record).ConfigureAwait(false);
        return record;
    }

    private async Task StampAsync(SqlBridgeContext context, IAccountInfoData record)
    {
        // Only last_login is written: writing back the whole record read a moment ago would undo a concurrent
        // change of the same account (a new token, a new password).
        var stamp = DateTime.UtcNow;
        var id = record.Id;
        using (await _store.WriteTurnAsync().ConfigureAwait(false))
        {
            await context.Accounts.Where(a => a.Id == id)
                .ExecuteUpdateAsync(set => set.SetProperty(a => a.LastLoginColumn, stamp)).ConfigureAwait(false);
        }
        if (record is AccountInfoData own)
            own.LastLogin = stamp;
    }

    private static async Task<IDictionary<string, string>> ReadExtraPropertiesAsync(SqlBridgeContext context, string accountId)
    {
        var rows = await context.ExtraProperties.AsNoTracking().Where(p => p.AccountId == accountId)
            .ToListAsync().ConfigureAwait(false);
        var map = new Dictionary<string, string>(rows.Count, StringComparer.Ordinal);
        foreach (var row in rows)
            map[row.PropertyKey] = row.PropertyValue;
        return map;
    }

    private Task SaveCodeAsync(string table, string email, string code)
    {
        var rows = new[] { new[] { email ?? string.Empty, code ?? string.Empty } };
        return Run(async context =>
        {
            using var turn = await _store.WriteTurnAsync().ConfigureAwait(false);
            await _store.UpsertAsync(context, table, CodeKey, "code", rows).ConfigureAwait(false);
            return true;
        });
    }

    /// <summary>
    /// One conditional delete of the row holding exactly this code: of two checks at once only one can remove
    /// it, so a code works once. The comparison is case-sensitive on every kind (binary collation on MySQL).
    /// </summary>
    private async Task<bool> ConsumeAsync<T>(IQueryable<T> matching, string? code)
    {
        if (code == null)
            return false;
        using var turn = await _store.WriteTurnAsync().ConfigureAwait(false);
        return await matching.ExecuteDeleteAsync().ConfigureAwait(false) == 1;
    }

    private async Task<T> Run<T>(Func<SqlBridgeContext, Task<T>> work)
    {
        try
        {
            return await Task.Run(async () =>
            {
                await using var context = await _store.ContextAsync().ConfigureAwait(false);
                return await work(context).ConfigureAwait(false);
            }).ConfigureAwait(false);
        }
        catch (Exception error)
        {
            _logger.Error(error);
            throw;
        }
    }

    // The row written is a copy taken now, on the caller's thread: the auth module may go on changing the record.
    private static AccountInfoData Snapshot(AccountInfoData record) => new()
    {
        Id = record.Id,
        Username = record.Username,
        Password = record.Password,
        Email = record.Email,
        Token = record.Token,
        LastLogin = record.LastLogin,
        Created = record.Created,
        Updated = record.Updated,
        IsAdmin = record.IsAdmin,
        IsGuest = record.IsGuest,
        IsEmailConfirmed = record.IsEmailConfirmed,
        IsBanned = record.IsBanned,
        DeviceId = record.DeviceId,
        DeviceName = record.DeviceName,
    };

    private static List<string[]> ExtraRows(AccountInfoData record)
    {
        var rows = new List<string[]>(record.ExtraProperties.Count);
        foreach (var pair in record.ExtraProperties)
            rows.Add([record.Id, pair.Key, pair.Value ?? string.Empty]);
        return rows;
    }

    private static AccountInfoData Own(IAccountInfoData account)
    {
        ArgumentNullException.ThrowIfNull(account);
        return account as AccountInfoData ?? throw new ArgumentException(
            "This store keeps only its own records (made by CreateAccountInstance or returned by a look-up), not "
            + account.GetType().Name, nameof(account));
    }
}
