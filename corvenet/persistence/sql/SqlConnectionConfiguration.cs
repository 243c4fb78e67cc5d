namespace Corvenet.Persistence.Sql;

/// <summary>
/// The connection settings both SQL accessors share, built once by their factory and only read afterwards: each
/// operation opens its own context (and so its own pooled connection) from it.
/// </summary>
public sealed class SqlConnectionConfiguration
{
    /// <param name="connectionString">The driver's connection string (for SQLite: "Data Source=FILE").</param>
    /// <param name="dataProvider">The kind of database.</param>
    /// <param name="autoCloseConnection">
    /// True: each command opens a pooled connection and gives it back afterwards. False: an operation keeps one
    /// connection open from its first command to its end.
    /// </param>
    /// <param name="language">Kept for the deployment's sake; see <see cref="SqlMessageLanguage"/>.</param>
    public SqlConnectionConfiguration(string connectionString, SqlDataProvider dataProvider,
        bool autoCloseConnection = true, SqlMessageLanguage language = SqlMessageLanguage.English)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
            throw new ArgumentException("A connection string is required", nameof(connectionString));
        if (!Enum.IsDefined(dataProvider))
            throw new ArgumentOutOfRangeException(nameof(dataProvider), dataProvider, "Not a database kind this bridge has a driver for");
        ConnectionString = connectionString;
        DataProvider = dataProvider;
        AutoCloseConnection = autoCloseConnection;
        Language = language;
    }

    /// <summary>The connection string. It may hold a password: never log it.</summary>
    public string ConnectionString { get; }

    public SqlDataProvider DataProvider { get; }

    public bool AutoCloseConnection { get; }

    public SqlMessageLanguage Language { get; }

    /// <summary>The kind and whether connections close after each command; never the connection string.</summary>
    public override string ToString() => DataProvider + (AutoCloseConnection ? ", auto-close" : ", connection per operation");
}
