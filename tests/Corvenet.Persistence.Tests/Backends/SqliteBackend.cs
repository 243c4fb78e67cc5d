using System.Data.Common;
using Corvenet.Persistence.Sql;
using Corvenet.Persistence.Tests.Support;
using Microsoft.Data.Sqlite;
using Scalo.TestSupport;

namespace Corvenet.Persistence.Tests.Backends;

/// <summary>The SQL bridge on a SQLite file in a temp folder.</summary>
public sealed class SqliteBackend : SqlBackend
{
    private readonly TempFolder _folder = new();

    public SqliteBackend()
    {
        Configuration = new SqlConnectionConfiguration("Data Source=" + _folder.File("scalo.db"), SqlDataProvider.Sqlite);
    }

    public override string Name => "SQLite";

    public override SqlConnectionConfiguration Configuration { get; }

    public override DbConnection OpenRaw()
    {
        // No pooling: a pooled connection would keep the file open after the test deleted its folder.
        var connection = new SqliteConnection(Configuration.ConnectionString + ";Pooling=False");
        connection.Open();
        return connection;
    }

    /// <summary>
    /// The key becomes part of the trigger's name and of a string literal, so it must suit both.
    /// RAISE(ABORT) fails the insert and undoes that statement, but leaves earlier changes of an
    /// open transaction in place.
    /// </summary>
    public override void RefuseExtraPropertyKey(string key) =>
        Execute("CREATE TRIGGER refuse_" + key + " BEFORE INSERT ON extra_properties WHEN NEW.property_key = '" + key
                + "' BEGIN SELECT RAISE(ABORT, 'refused by the test'); END");

    public override IReadOnlyList<ColumnInfo> Columns(string table)
    {
        var columns = new List<ColumnInfo>();
        using var connection = OpenRaw();
        using var command = connection.CreateCommand();
        // The pk column is 0 outside the primary key and otherwise the column's 1-based place in
        // it, so a second key column has 2 and the test below is "greater than 0".
        command.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info(@table) ORDER BY cid";
        command.Parameters.Add(new SqliteParameter("@table", table));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            columns.Add(new ColumnInfo(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) == 0, reader.GetInt64(3) > 0));
        return columns;
    }

    /// <summary>
    /// The join yields one row per indexed column, folded into one row per index. Origin 'c' also
    /// leaves out indexes that SQLite makes for UNIQUE constraints.
    /// </summary>
    public override IReadOnlyList<IndexInfo> Indexes(string table)
    {
        var indexes = new List<IndexInfo>();
        using var connection = OpenRaw();
        using var command = connection.CreateCommand();
        // origin 'c': made by CREATE INDEX (not the primary key's own index).
        command.CommandText = "SELECT l.name, l.\"unique\", group_concat(i.name, ',') FROM pragma_index_list(@table) AS l, "
                              + "pragma_index_info(l.name) AS i WHERE l.origin = 'c' GROUP BY l.name ORDER BY l.name";
        command.Parameters.Add(new SqliteParameter("@table", table));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            indexes.Add(new IndexInfo(reader.GetString(0), reader.GetInt64(1) == 1, reader.GetString(2)));
        return indexes;
    }

    /// <summary>
    /// Names starting with sqlite_ belong to SQLite's internal tables, such as sqlite_sequence, and
    /// are left out.
    /// </summary>
    public override IReadOnlyList<string> Tables() =>
        Query("SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name")!.ConvertAll(n => n!);

    public override void Dispose()
    {
        base.Dispose();
        // Clears pools for the whole process, closing idle connections that would otherwise hold
        // the file open when the folder is deleted next.
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }
}
