/*
 * Runs the SQL accounts accessor against a real backend, once for SQLite and once for MariaDB
 * through the two sealed classes at the end. The constructor opens the store on a new backend and
 * attaches a log recorder, so every test has its own tables and error list. Failures are provoked
 * in the database itself, by refusing a property key or dropping the tables. The tests then check
 * the task's outcome, the logged errors and the rows left behind.
 */
using Corvenet.Accounts;
using Corvenet.Persistence.Sql;
using Corvenet.Persistence.Tests.Backends;
using Corvenet.Persistence.Tests.Support;

namespace Corvenet.Persistence.Tests.Sql;

/// <summary>
/// The SQL accounts accessor where it goes beyond the shared contract: writes of several rows stand or fall
/// together, storage failures fail the task (and are logged), and rows written by other tools read back sanely.
/// </summary>
public abstract class SqlAccountsAccessorSuite<TBackend> : IDisposable where TBackend : SqlBackend, new()
{
    private readonly TBackend _backend = new();
    private readonly AccountsDatabaseAccessor _store;
    private readonly LogRecorder _log = LogRecorder.Fresh();

    protected SqlAccountsAccessorSuite()
    {
        _store = (AccountsDatabaseAccessor)_backend.OpenAccounts();
        // Attached after the store is opened, so the error counts in the tests concern the
        // operations they run.
        _store.Logger = _log.Logger;
    }

    public void Dispose()
    {
        _log.Dispose();
        _backend.Dispose();
    }

    private AccountInfoData NewAccount(string username)
    {
        var account = (AccountInfoData)_store.CreateAccountInstance();
        account.Username = username;
        // Gives each account a device id that follows from its first name and stays put when the
        // name changes, so it can be found again after a rename.
        account.DeviceId = username + "-device";
        return account;
    }

    [SkippableFact]
    public async Task An_insert_whose_extra_properties_are_refused_stores_no_account_row()
    {
        // Only this key is refused. The account row and the other property are acceptable, so they
        // would remain if the insert were not undone as a whole.
        _backend.RefuseExtraPropertyKey("boom");
        var account = NewAccount("half_written");
        account.ExtraProperties["fine"] = "1";
        account.ExtraProperties["boom"] = "2";

        await Assert.ThrowsAnyAsync<Exception>(() => _store.InsertAccountAsync(account));

        Assert.Null(await _store.GetAccountByUsernameAsync("half_written"));
        // The harmless property must be gone too, not only the account row.
        Assert.Equal(["0"], _backend.Query("SELECT COUNT(*) FROM extra_properties WHERE account_id = @p0", account.Id));
        Assert.Single(_log.Errors);
    }

    [SkippableFact]
    public async Task An_update_whose_extra_properties_are_refused_leaves_the_account_as_it_was()
    {
        _backend.RefuseExtraPropertyKey("boom");
        var account = NewAccount("before");
        account.ExtraProperties["kept"] = "old";
        await _store.InsertAccountAsync(account);

        account.Username = "after";
        account.ExtraProperties["kept"] = "new";
        account.ExtraProperties["boom"] = "x";
        await Assert.ThrowsAnyAsync<Exception>(() => _store.UpdateAccountAsync(account));

        // Looked up by device id, which the failed update did not touch, so the row is found
        // whichever name it holds.
        var stored = await _store.GetAccountByDeviceIdAsync("before-device");
        Assert.Equal("before", stored?.Username);
        // The whole dictionary is compared: the old value must be back and the refused key absent.
        Assert.Equal(new Dictionary<string, string> { ["kept"] = "old" }, stored!.ExtraProperties);
    }

    public static TheoryData<string> Operations => new("get", "insert", "update", "token", "save code", "check code");

    [SkippableTheory]
    [MemberData(nameof(Operations))]
    public async Task An_operation_the_database_cannot_carry_out_fails_its_task_and_logs_one_error(string operation)
    {
        var existing = NewAccount("existing");
        await _store.InsertAccountAsync(existing);
        // Done after the insert, because the update and token cases need an account that was
        // really stored. With no tables left, each operation fails inside the database.
        foreach (var table in SqlBridgeContext.AllTables)
            _backend.Execute("DROP TABLE " + table);

        // The operation starts here and its task is awaited below. An exception thrown before a
        // task is returned would escape this switch and fail the test.
        Task work = operation switch
        {
            "get" => _store.GetAccountByUsernameAsync("existing"),
            "insert" => _store.InsertAccountAsync(NewAccount("new_one")),
            "update" => _store.UpdateAccountAsync(existing),
            "token" => _store.InsertOrUpdateTokenAsync(existing, "t"),
            "save code" => _store.SavePasswordResetCodeAsync("a@scalo.test", "123456"),
            _ => _store.CheckEmailConfirmationCodeAsync("a@scalo.test", "123456"),
        };

        await Assert.ThrowsAnyAsync<Exception>(() => work);
        // Exactly one: a failure logged at two levels would fail here just as an unlogged one
        // would.
        Assert.Single(_log.Errors);
    }

    [SkippableFact]
    public async Task Rows_with_null_texts_written_by_another_tool_read_as_empty_texts()
    {
        // Leaves NULL in the columns that allow it: password, email, token and the three dates. Of
        // the flags only is_admin is 1.
        _backend.Execute("INSERT INTO accounts (id, username, password, email, token, last_login, created, updated, is_admin, "
                         + "is_guest, is_email_confirmed, is_banned, device_id, device_name) "
                         + "VALUES (@p0, @p1, NULL, NULL, NULL, NULL, NULL, NULL, 1, 0, 0, 0, @p2, @p3)",
            "0b8f1c1e-0000-4000-8000-000000000001", "imported", "imported-device", "");

        var found = await _store.GetAccountByUsernameAsync("imported");

        Assert.NotNull(found);
        Assert.Equal(("", "", ""), (found.Password, found.Email, found.Token));
        Assert.True(found.IsAdmin);
        // A NULL date has no counterpart in the non-nullable DateTime and reads as its smallest
        // value.
        Assert.Equal(DateTime.MinValue, found.Created);
    }

    [SkippableFact]
    public async Task With_auto_close_off_each_operation_keeps_one_connection_and_works_alike()
    {
        // Same database and provider as the suite's own store; only the closing of connections
        // differs.
        var configuration = new SqlConnectionConfiguration(_backend.Configuration.ConnectionString,
            _backend.Configuration.DataProvider, autoCloseConnection: false);
        using var store = new AccountsDatabaseAccessor(configuration);
        var account = (AccountInfoData)store.CreateAccountInstance();
        account.Username = "held";
        account.ExtraProperties["k"] = "v";

        await store.InsertAccountAsync(account);
        await store.SaveEmailConfirmationCodeAsync("held@scalo.test", "X1");

        // Reads and writes follow each other on one store, so a connection left in a bad state by
        // one operation would break the next.
        Assert.Equal("v", (await store.GetAccountByUsernameAsync("held"))?.ExtraProperties["k"]);
        Assert.True(await store.CheckEmailConfirmationCodeAsync("held@scalo.test", "X1"));
    }
}

public sealed class SqliteAccountsAccessorTests : SqlAccountsAccessorSuite<SqliteBackend>;

public sealed class MariaDbAccountsAccessorTests : SqlAccountsAccessorSuite<MariaDbBackend>;
