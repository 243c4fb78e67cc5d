/*
 * Gives each test its own database on a MariaDB server shared by the run, and answers schema
 * questions from information_schema. The constructor picks a new database name and builds the
 * configuration from it; the inherited accessors and factories use that configuration, while the
 * inspection methods open raw connections beside the bridge. Dispose drops the database and leaves
 * the server running.
 */
using System.Data.Common;
using Corvenet.Persistence.Sql;
using Corvenet.Persistence.Tests.Support;
using MySqlConnector;

namespace Corvenet.Persistence.Tests.Backends;

/// <summary>
/// The SQL bridge on the run's MariaDB server, in a database of its own that the bridge creates. Skips (or under
/// CI fails) the test when the server cannot start.
/// </summary>
public sealed class MariaDbBackend : SqlBackend
{
    public MariaDbBackend()
    {
        Server = SharedMariaDb.Require();
        Database = MariaDbServer.NewDatabaseName();
        Configuration = new SqlConnectionConfiguration(Server.ConnectionString(Database), SqlDataProvider.MySql);
    }

    public override string Name => "MariaDB";

    public MariaDbServer Server { get; }

    public string Database { get; }

    public override SqlConnectionConfiguration Configuration { get; }

    /// <summary>
    /// The caller owns the connection and must dispose it. Opening works only once the database
    /// exists.
    /// </summary>
    public override DbConnection OpenRaw()
    {
        var connection = new MySqlConnection(Configuration.ConnectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// The key is pasted into both the trigger's name and a string literal, so it must be valid in
    /// an identifier and contain no quote: "gold" creates refuse_gold. SIGNAL makes the insert
    /// fail, and a second call with the same key fails because the trigger already exists.
    /// </summary>
    public override void RefuseExtraPropertyKey(string key) =>
        Execute("CREATE TRIGGER refuse_" + key + " BEFORE INSERT ON extra_properties FOR EACH ROW BEGIN IF NEW.property_key = '"
                + key + "' THEN SIGNAL SQLSTATE '45000' SET MESSAGE_TEXT = 'refused by the test'; END IF; END");

    public override IReadOnlyList<ColumnInfo> Columns(string table)
    {
        var columns = new List<ColumnInfo>();
        using var connection = OpenRaw();
        using var command = connection.CreateCommand();
        // DATABASE() limits the lookup to this test's database, as other databases on the server
        // may hold tables of the same name.
        command.CommandText = "SELECT COLUMN_NAME, COLUMN_TYPE, IS_NULLABLE, COLUMN_KEY FROM information_schema.COLUMNS "
                              + "WHERE TABLE_SCHEMA = DATABASE() AND TABLE_NAME = @table ORDER BY ORDINAL_POSITION";
        command.Parameters.Add(new MySqlParameter("@table", table));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            columns.Add(new ColumnInfo(reader.GetString(0), reader.GetString(1), reader.GetString(2) == "YES", reader.GetString(3) == "PRI"));
        return columns;
    }

    public override IReadOnlyList<IndexInfo> Indexes(string table)
    {
        var indexes = new List<IndexInfo>();
        using var connection = OpenRaw();
        using var command = connection.CreateCommand();
        // STATISTICS has one row per indexed column, so grouping folds an index on a then b into
        // "a,b". NON_UNIQUE is 0 for a unique index, hence the comparison with zero below.
        command.CommandText = "SELECT INDEX_NAME, MIN(NON_UNIQUE), GROUP_CONCAT(COLUMN_NAME ORDER BY SEQ_IN_INDEX) "
                              + "FROM information_schema.STATISTICS WHERE TABLE_SCHEMA = DATABASE() AND TABLE_NAME = @table "
                              + "AND INDEX_NAME <> 'PRIMARY' GROUP BY INDEX_NAME ORDER BY INDEX_NAME";
        command.Parameters.Add(new MySqlParameter("@table", table));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            indexes.Add(new IndexInfo(reader.GetString(0), Convert.ToInt64(reader.GetValue(1)) == 0, reader.GetString(2)));
        return indexes;
    }

    /// <summary>
    /// Table names are never null, so the conversion changes only the static type.
    /// </summary>
    public override IReadOnlyList<string> Tables() =>
        Query("SELECT TABLE_NAME FROM information_schema.TABLES WHERE TABLE_SCHEMA = DATABASE() ORDER BY TABLE_NAME")!.ConvertAll(n => n!);

    public override void Dispose()
    {
        // Cleanup runs in order: the base class first, then the pool's idle connections, then the
        // database they pointed to.
        base.Dispose();
        // The pool of this database's connections would keep them open on the shared server long after the test.
        using (var pooled = new MySqlConnection(Configuration.ConnectionString))
            MySqlConnection.ClearPool(pooled);
        try
        {
            Server.Admin("DROP DATABASE IF EXISTS `" + Database + "`");
        }
        catch (MySqlException)
        {
            // The server is going away with its folder anyway.
        }
    }
}
