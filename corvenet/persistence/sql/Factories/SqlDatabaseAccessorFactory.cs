using Corvenet.Core;

namespace Corvenet.Persistence.Sql;

/// <summary>
/// Holds the SQL connection settings, reads their switches when the component is created and builds the one
/// <see cref="SqlConnectionConfiguration"/> both SQL accessors share. Builds no accessor itself: its two
/// subclasses do. Changes to the settings after creation have no effect.
/// </summary>
public class SqlDatabaseAccessorFactory : DatabaseAccessorFactory
{
    /// <summary>What an empty <see cref="connectionString"/> means for a MySQL server: this machine, database
    /// "corvenet". It names no user and no password on purpose; a deployment gives the whole string.</summary>
    public const string DefaultMySqlConnectionString = "Server=localhost;Database=corvenet;Port=3306;";

    /// <summary>The file an empty <see cref="connectionString"/> means for SQLite, in the data folder.</summary>
    public const string DefaultSqliteFileName = "corvenet.db";

    /// <summary>
    /// The driver's connection string (switch -cvnDatabaseConnectionString). Empty: the kind's default, see
    /// <see cref="DefaultMySqlConnectionString"/> and <see cref="DefaultSqliteFileName"/>. May hold a password:
    /// it is never logged.
    /// </summary>
    public string connectionString = string.Empty;

    /// <summary>True: each command takes a pooled connection and gives it back; false: one per operation
    /// (switch -cvnDatabaseAutoCloseConnection, "true" or "false").</summary>
    public bool autoCloseConnection = true;

    /// <summary>Language of the mapper's messages (switch -cvnDatabaseLanguageType).</summary>
    public SqlMessageLanguage language = SqlMessageLanguage.English;

    /// <summary>The kind of database (switch -cvnDatabaseProvider: MySql or Sqlite).</summary>
    public SqlDataProvider dataProvider = SqlDataProvider.MySql;

    /// <summary>The configuration built at creation, shared by the accessors of the subclasses.</summary>
    protected SqlConnectionConfiguration? configuration;

    /// <summary>The switches read at creation (the process's own when not set).</summary>
    public CvnArgs? Switches { get; set; }

    /// <summary>The registry the accessors go into (the process's accessor registry when not set).</summary>
    public CvnDbAccessor? Registry { get; set; }

    /// <summary>The configuration built at creation (built now when the component was not created yet).</summary>
    public SqlConnectionConfiguration Configuration => configuration ??= BuildConfiguration();

    /// <summary>Makes the logger, reads the four switches into the settings and builds the configuration.</summary>
    protected override void Awake()
    {
        base.Awake();
        configuration = BuildConfiguration();
    }

    /// <summary>Builds nothing; the accounts and profiles factories build their accessors.</summary>
    public override void CreateAccessors()
    {
    }

    /// <summary>
    /// Logs the lines of a failed set-up that operators look for: "Failed to setup " and the factory's class name,
    /// then the error. The caller rethrows: a master whose store cannot be reached must fail to start, not run
    /// without storage.
    /// </summary>
    protected void ReportSetupFailure(Exception error)
    {
        var log = FactoryLogger;
        log.Error("Failed to setup " + GetType().Name);
        log.Error(error);
    }

    /// <summary>
    /// Builds a subclass's accessor from <see cref="Configuration"/> with the factory's logger. When that fails
    /// (the database cannot be reached or prepared, the settings are bad) it reports the failure
    /// (<see cref="ReportSetupFailure"/>) and rethrows, so nothing gets registered.
    /// </summary>
    protected TAccessor BuildAccessor<TAccessor>(Func<SqlConnectionConfiguration, Logger, TAccessor> build)
    {
        try
        {
            return build(Configuration, FactoryLogger);
        }
        catch (Exception error)
        {
            ReportSetupFailure(error);
            throw;
        }
    }

    /// <summary>The factory's logger; made now when the component was not created yet.</summary>
    protected Logger FactoryLogger => logger ??= LogManager.GetLogger(GetType().Name);

    /// <summary>Registers an accessor with <see cref="Registry"/>, else the process's registry.</summary>
    protected void Register(IDatabaseAccessor accessor) => (Registry ?? Cvn.Server.DbAccessors).AddAccessor(accessor);

    private SqlConnectionConfiguration BuildConfiguration()
    {
        var args = Switches ?? Cvn.Args;
        var names = args.Names;
        // Each switch defaults to the current setting, so a missing or unreadable value keeps it.
        connectionString = args.AsString(names.DatabaseConnectionString, connectionString);
        autoCloseConnection = args.AsBool(names.DatabaseAutoCloseConnection, autoCloseConnection);
        language = args.AsEnum(names.DatabaseLanguageType, language);
        dataProvider = args.AsEnum(names.DatabaseProvider, dataProvider);
        return new SqlConnectionConfiguration(EffectiveConnectionString(), dataProvider, autoCloseConnection, language);
    }

    private string EffectiveConnectionString()
    {
        if (!string.IsNullOrWhiteSpace(connectionString))
            return connectionString;
        return dataProvider == SqlDataProvider.Sqlite
            ? "Data Source=" + Path.Combine(DataFolder() ?? Directory.GetCurrentDirectory(), DefaultSqliteFileName)
            : DefaultMySqlConnectionString;
    }

    private string? DataFolder()
    {
        try
        {
            return Host.Application.DataPath;
        }
        catch (InvalidOperationException)
        {
            // Not attached to an object of a running host (a factory made in code).
            return null;
        }
    }
}
