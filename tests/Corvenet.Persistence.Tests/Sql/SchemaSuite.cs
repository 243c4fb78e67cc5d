using Corvenet.Persistence.Sql;
using Corvenet.Persistence.Tests.Backends;

namespace Corvenet.Persistence.Tests.Sql;

/// <summary>
/// The tables the bridge creates, read back from the database's own catalogue: names, order, types, nullability
/// and keys of every column, and the indexes of the looked-up columns.
/// </summary>
public abstract class SchemaSuite<TBackend> where TBackend : SqlBackend, new()
{
    /// <summary>What the JSON column of profiles is on this kind.</summary>
    protected abstract string JsonColumnType { get; }

    private static readonly ColumnInfo[] CodeColumns =
    [
        new("email", "varchar(45)", false, true),
        new("code", "varchar(10)", false, false),
    ];

    private IReadOnlyList<ColumnInfo> Expected(string table) => table switch
    {
        "accounts" =>
        [
            new("id", "varchar(38)", false, true),
            new("username", "varchar(45)", false, true),
            new("password", "varchar(128)", true, false),
            new("email", "varchar(45)", true, false),
            // Wide enough for the longest token the auth module makes (128 would cut tokens of long names).
            new("token", "varchar(512)", true, false),
            new("last_login", "datetime", true, false),
            new("created", "datetime", true, false),
            new("updated", "datetime", true, false),
            new("is_admin", "tinyint(1)", false, false),
            new("is_guest", "tinyint(1)", false, false),
            new("is_email_confirmed", "tinyint(1)", false, false),
            new("is_banned", "tinyint(1)", false, false),
            new("device_id", "varchar(45)", false, false),
            new("device_name", "varchar(45)", false, false),
        ],
        "email_confirmation_codes" or "password_reset_codes" => CodeColumns,
        "extra_properties" =>
        [
            new("account_id", "varchar(38)", false, true),
            new("property_key", "varchar(38)", false, true),
            new("property_value", "varchar(512)", false, false),
        ],
        "profiles" =>
        [
            new("account_id", "varchar(38)", false, true),
            new("property_key", "varchar(38)", false, true),
            new("property_value", JsonColumnType, false, false),
        ],
        _ => throw new ArgumentOutOfRangeException(nameof(table), table, null),
    };

    public static TheoryData<string> AllTables => new(SqlBridgeContext.AllTables);

    [SkippableTheory]
    [MemberData(nameof(AllTables))]
    public void Accounts_accessor_creates_every_table_column_by_column(string table)
    {
        using var backend = new TBackend();
        backend.OpenAccounts();

        Assert.Equal(Expected(table), backend.Columns(table));
    }

    [SkippableFact]
    public void Looked_up_account_columns_are_indexed_and_user_names_are_unique()
    {
        using var backend = new TBackend();
        backend.OpenAccounts();

        Assert.Equal(
        [
            new IndexInfo("ix_accounts_device_id", false, "device_id"),
            new IndexInfo("ix_accounts_email", false, "email"),
            new IndexInfo("ix_accounts_token", false, "token"),
            new IndexInfo("ux_accounts_username", true, "username"),
        ], backend.Indexes("accounts"));
    }

    [SkippableFact]
    public void Missing_tables_are_created_beside_existing_ones_which_keep_their_rows()
    {
        using var backend = new TBackend();
        var profiles = backend.OpenProfiles();
        Assert.Equal(["profiles"], backend.Tables());
        backend.Execute("INSERT INTO profiles (account_id, property_key, property_value) VALUES (@p0, @p1, @p2)", "a1", "coins", "5");

        backend.OpenAccounts();
        backend.OpenAccounts();

        Assert.Equal(["accounts", "email_confirmation_codes", "extra_properties", "password_reset_codes", "profiles"], backend.Tables());
        Assert.Equal(["5"], backend.Query("SELECT property_value FROM profiles WHERE account_id = @p0", "a1"));
        GC.KeepAlive(profiles);
    }
}

public sealed class SqliteSchemaTests : SchemaSuite<SqliteBackend>
{
    // Declared "json", SQLite would give the column numeric affinity and store the text 1e3 as the number 1000.
    protected override string JsonColumnType => "TEXT";
}

public sealed class MariaDbSchemaTests : SchemaSuite<MariaDbBackend>
{
    // MariaDB's JSON type is LONGTEXT with a json_valid check.
    protected override string JsonColumnType => "longtext";
}
