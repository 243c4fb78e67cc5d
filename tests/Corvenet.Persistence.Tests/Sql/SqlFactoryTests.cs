/*
 * Checks how the SQL accessor factories turn settings and command-line switches into a
 * configuration, and what CreateAccessors does with it. On success the accessor is built, given
 * the factory's logger and put in the registry. On failure the error is logged and thrown, and the
 * registry stays empty. Tests that capture log lines find the logger by the factory's type name,
 * which is why the class belongs to a collection that does not run in parallel.
 */
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.Sql;
using Corvenet.Persistence.Tests.Backends;
using Corvenet.Persistence.Tests.Support;
using Scalo.TestSupport;

namespace Corvenet.Persistence.Tests.Sql;

/// <summary>
/// Loggers are looked up by name, so a factory running in another test at the same time could add
/// lines to the ones recorded here.
/// </summary>
[Collection(FactoryLogCollection.Name)]
public sealed class SqlFactoryTests
{
    /// <summary>
    /// Each row gives the switches, then the expected provider, connection string, auto-close and
    /// language. Provider names are matched by case: "Sqlite" is taken, while "sqlite" and the
    /// unknown "Oracle" leave MySql in place. Likewise "no" is not a readable boolean and leaves
    /// auto-close on.
    /// </summary>
    public static TheoryData<string[], SqlDataProvider, string, bool, SqlMessageLanguage> SwitchCases => new()
    {
        { [], SqlDataProvider.MySql, "Server=db;Database=corvenet;Uid=game;", true, SqlMessageLanguage.English },
        { ["-cvnDatabaseProvider", "Sqlite"], SqlDataProvider.Sqlite, "Server=db;Database=corvenet;Uid=game;", true, SqlMessageLanguage.English },
        { ["-cvnDatabaseProvider", "Oracle"], SqlDataProvider.MySql, "Server=db;Database=corvenet;Uid=game;", true, SqlMessageLanguage.English },
        { ["-cvnDatabaseProvider", "sqlite"], SqlDataProvider.MySql, "Server=db;Database=corvenet;Uid=game;", true, SqlMessageLanguage.English },
        { ["-cvnDatabaseConnectionString", "Data Source=/srv/scalo.db"], SqlDataProvider.MySql, "Data Source=/srv/scalo.db", true, SqlMessageLanguage.English },
        { ["-cvnDatabaseAutoCloseConnection", "false"], SqlDataProvider.MySql, "Server=db;Database=corvenet;Uid=game;", false, SqlMessageLanguage.English },
        { ["-cvnDatabaseAutoCloseConnection", "no"], SqlDataProvider.MySql, "Server=db;Database=corvenet;Uid=game;", true, SqlMessageLanguage.English },
        { ["-cvnDatabaseLanguageType", "Chinese"], SqlDataProvider.MySql, "Server=db;Database=corvenet;Uid=game;", true, SqlMessageLanguage.Chinese },
    };

    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void Switches_override_the_settings_and_unreadable_values_keep_them(string[] switches, SqlDataProvider provider,
        string connection, bool autoClose, SqlMessageLanguage language)
    {
        // Only the connection string is set here; provider, auto-close and language start from the
        // factory's own defaults, which the row without switches pins down.
        var factory = new AccountsDatabaseAccessorFactory
        {
            connectionString = "Server=db;Database=corvenet;Uid=game;",
            Switches = TestSwitches.Of(switches),
        };

        // Reading this property is what applies the switches, so it has to come before the check
        // of the factory's fields below.
        var configuration = factory.Configuration;

        Assert.Equal((provider, connection, autoClose, language),
            (configuration.DataProvider, configuration.ConnectionString, configuration.AutoCloseConnection, configuration.Language));
        // Read back into the settings too.
        Assert.Equal((provider, autoClose), (factory.dataProvider, factory.autoCloseConnection));
    }

    [Fact]
    public void An_empty_connection_string_means_the_kinds_default_which_holds_no_credentials()
    {
        var mySql = new ProfilesDatabaseAccessorFactory { Switches = TestSwitches.None() };
        var sqlite = new ProfilesDatabaseAccessorFactory { Switches = TestSwitches.Of("-cvnDatabaseProvider", "Sqlite") };

        Assert.Equal("Server=localhost;Database=corvenet;Port=3306;", mySql.Configuration.ConnectionString);
        Assert.DoesNotContain("root", mySql.Configuration.ConnectionString, StringComparison.OrdinalIgnoreCase);
        Assert.StartsWith("Data Source=", sqlite.Configuration.ConnectionString);
        // Only the end of the path is checked, since the folder depends on the machine.
        Assert.EndsWith(Path.DirectorySeparatorChar + "corvenet.db", sqlite.Configuration.ConnectionString);
    }

    [Fact]
    public async Task Both_factories_build_their_accessor_give_it_their_logger_and_register_it()
    {
        using var backend = new SqliteBackend();
        // One registry serves both factories, so the checks also show that neither registration
        // displaces the other.
        var registry = new CvnDbAccessor();
        var accounts = (AccountsDatabaseAccessorFactory)backend.AccountsFactory(registry);
        var profiles = (ProfilesDatabaseAccessorFactory)backend.ProfilesFactory(registry);

        accounts.CreateAccessors();
        profiles.CreateAccessors();

        Assert.Same(accounts.accessor, registry.GetAccessor<IAccountsDatabaseAccessor>());
        Assert.Same(profiles.accessor, registry.GetAccessor<IProfilesDatabaseAccessor>());
        // The logger bears the factory's type name, and the failure test below relies on that to
        // record the right lines.
        Assert.Equal("AccountsDatabaseAccessorFactory", accounts.accessor!.Logger.Name);
        Assert.Equal("ProfilesDatabaseAccessorFactory", profiles.accessor!.Logger.Name);
        // Registration alone does not prove the accessor works, so an account is written and read
        // back through it.
        var record = accounts.accessor.CreateAccountInstance();
        record.Username = "via_factory";
        await accounts.accessor.InsertAccountAsync(record);
        Assert.NotNull(await accounts.accessor.GetAccountByUsernameAsync("via_factory"));
    }

    public static TheoryData<string, string> FailingSetups => new()
    {
        { "AccountsDatabaseAccessorFactory", "unreachable" },
        { "ProfilesDatabaseAccessorFactory", "unreachable" },
        { "AccountsDatabaseAccessorFactory", "no user" },
        { "ProfilesDatabaseAccessorFactory", "no user" },
    };

    [Theory]
    [MemberData(nameof(FailingSetups))]
    public void A_database_that_cannot_be_set_up_logs_the_failure_registers_nothing_and_fails_the_caller(string factoryName, string fault)
    {
        const string password = "Pw-9f3k-never-logged";
        // The unreachable case points at a loopback port reported free, with a three-second limit
        // on connecting. The other case leaves out Uid and is expected to fail with a message
        // saying that the string names no user.
        var connection = fault == "unreachable"
            ? $"Server=127.0.0.1;Port={LoopbackPort.Free()};Database=corvenet;Uid=scalo;Pwd={password};Connection Timeout=3;"
            : $"Server=127.0.0.1;Port=3306;Database=corvenet;Pwd={password};";
        var registry = new CvnDbAccessor();
        SqlDatabaseAccessorFactory factory = factoryName == "AccountsDatabaseAccessorFactory"
            ? new AccountsDatabaseAccessorFactory()
            : new ProfilesDatabaseAccessorFactory();
        factory.connectionString = connection;
        factory.Switches = TestSwitches.None();
        factory.Registry = registry;
        // Must be in place before CreateAccessors runs, or the lines it logs would be missed.
        using var log = LogRecorder.Named(factoryName);

        var error = Assert.ThrowsAny<Exception>(factory.CreateAccessors);

        Assert.Contains("Failed to setup " + factoryName, log.Errors);
        // The cause must be in the log as well as in the exception, so a log reader sees more than
        // the general failure line.
        Assert.Contains(log.Errors, line => line.Contains(error.Message, StringComparison.Ordinal));
        if (fault == "no user")
            Assert.Contains("names no user", error.Message, StringComparison.Ordinal);
        // Searches lines of every level, not only errors, as the password is part of both
        // connection strings.
        Assert.DoesNotContain(log.Lines, line => line.Text.Contains(password, StringComparison.Ordinal));
        Assert.Null(registry.GetAccessor<IAccountsDatabaseAccessor>());
        Assert.Null(registry.GetAccessor<IProfilesDatabaseAccessor>());
    }
}

/// <summary>Tests that read the named loggers of the SQL factories run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FactoryLogCollection
{
    /// <summary>
    /// The test class and the collection definition must use the same name, or the ban on parallel
    /// runs would not apply to it.
    /// </summary>
    public const string Name = "SQL factory loggers";
}
