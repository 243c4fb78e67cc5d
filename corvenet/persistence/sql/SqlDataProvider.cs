namespace Corvenet.Persistence.Sql;

/// <summary>The kinds of SQL database the bridge speaks to; the names are what <c>-cvnDatabaseProvider</c> takes.</summary>
public enum SqlDataProvider
{
    /// <summary>A MySQL or MariaDB server, reached over TCP or a local socket.</summary>
    MySql,

    /// <summary>A SQLite database file on this machine.</summary>
    Sqlite,
}
