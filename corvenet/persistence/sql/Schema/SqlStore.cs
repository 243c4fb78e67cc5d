using System.Data;
using System.Data.Common;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Metadata;
using Microsoft.EntityFrameworkCore.Migrations;
using Microsoft.EntityFrameworkCore.Migrations.Operations;
using Microsoft.EntityFrameworkCore.Storage;
using MySqlConnector;
using Pomelo.EntityFrameworkCore.MySql.Infrastructure;

namespace Corvenet.Persistence.Sql;

/// <summary>
/// One opened SQL database: the EF Core options for its kind, a pool of contexts (each operation takes one and
/// gives it back), the preparation of tables and the statements EF Core has no form for (multi-row upserts).
/// </summary>
internal sealed class SqlStore
{
    // Rows per upsert statement: well under both kinds' limits on parameters per statement (SQLite 32766,
    // MySQL 65535) at three parameters a row.
    private const int UpsertChunk = 200;

    private readonly PooledDbContextFactory<SqlBridgeContext> _contexts;

    // SQLite takes one writer at a time; a second writer that finds the file locked backs off and retries
    // (hundreds of milliseconds under load). Queuing this process's writes to a file here instead hands the lock
    // on at once. One gate per file, shared by the accounts and the profiles accessor.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim> WriteGates =
        new(StringComparer.Ordinal);

    private readonly SemaphoreSlim? _writeGate;

    private SqlStore(SqlConnectionConfiguration configuration, DbContextOptions<SqlBridgeContext> options, string? sqliteFile)
    {
        Configuration = configuration;
        _contexts = new PooledDbContextFactory<SqlBridgeContext>(options);
        if (sqliteFile != null)
            _writeGate = WriteGates.GetOrAdd(sqliteFile, _ => new SemaphoreSlim(1, 1));
    }

    /// <summary>
    /// Waits until this process may write (SQLite: one write at a time; MySQL: at once). Dispose the result when
    /// the write has committed.
    /// </summary>
    public async ValueTask<WriteTurn> WriteTurnAsync()
    {
        if (_writeGate == null)
            return default;
        await _writeGate.WaitAsync().ConfigureAwait(false);
        return new WriteTurn(_writeGate);
    }

    /// <summary>A turn to write; disposing it lets the next writer in.</summary>
    public readonly struct WriteTurn(SemaphoreSlim? gate) : IDisposable
    {
        public void Dispose() => gate?.Release();
    }

    public SqlConnectionConfiguration Configuration { get; }

    public SqlDataProvider Kind => Configuration.DataProvider;

    /// <summary>
    /// Builds the options for the configuration. For MySQL this connects once to learn the server's version
    /// (MySQL and MariaDB differ in SQL details), so an unreachable server fails here.
    /// </summary>
    public static SqlStore Open(SqlConnectionConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var builder = new DbContextOptionsBuilder<SqlBridgeContext>();
        string? sqliteFile = null;
        switch (configuration.DataProvider)
        {
            case SqlDataProvider.Sqlite:
            {
                var file = new SqliteConnectionStringBuilder(configuration.ConnectionString).DataSource;
                if (string.IsNullOrEmpty(file))
                    throw new InvalidOperationException("The SQLite connection string names no file (Data Source=...)");
                sqliteFile = Path.GetFullPath(file);
                var folder = Path.GetDirectoryName(sqliteFile);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                builder.UseSqlite(configuration.ConnectionString);
                break;
            }
            case SqlDataProvider.MySql:
            {
                var parsed = new MySqlConnectionStringBuilder(configuration.ConnectionString);
                if (string.IsNullOrEmpty(parsed.UserID))
                    throw new InvalidOperationException(
                        "The MySQL connection string names no user: give the whole connection string (Server, Port, "
                        + "Database, Uid, Pwd) in the factory's connectionString or with -cvnDatabaseConnectionString");
                if (string.IsNullOrEmpty(parsed.Database))
                    throw new InvalidOperationException("The MySQL connection string names no database (Database=...)");
                var server = ServerVersion.AutoDetect(configuration.ConnectionString);
                builder.UseMySql(configuration.ConnectionString, server);
                ((IDbContextOptionsBuilderInfrastructure)builder).AddOrUpdateExtension(
                    new SqlBridgeOptionsExtension(OrdinalCollation(server)));
                break;
            }
            default:
                throw new NotSupportedException("No driver for the database kind " + configuration.DataProvider);
        }
        return new SqlStore(configuration, builder.Options, sqliteFile);
    }

    /// <summary>
    /// A binary collation without padding: the server's comparisons are then ordinal. utf8mb4_bin pads, so
    /// "alice" would equal "alice " in look-ups and in the unique index of user names.
    /// </summary>
    private static string OrdinalCollation(ServerVersion server)
    {
        if (server.Type == ServerType.MariaDb)
            return "utf8mb4_nopad_bin";
        return server.Version >= new Version(8, 0, 17) ? "utf8mb4_0900_bin" : "utf8mb4_bin";
    }

    /// <summary>
    /// A context from the pool; with auto-close off its connection is already open and stays so until the
    /// context is disposed.
    /// </summary>
    public async Task<SqlBridgeContext> ContextAsync()
    {
        var context = _contexts.CreateDbContext();
        if (!Configuration.AutoCloseConnection)
        {
            try
            {
                await context.Database.OpenConnectionAsync().ConfigureAwait(false);
            }
            catch
            {
                await context.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }
        return context;
    }

    /// <summary>
    /// Creates the database when it is missing, then each of the tables (with its keys and indexes) that does not
    /// exist yet. A table that exists is left as it is, whatever its columns.
    /// </summary>
    public void PrepareTables(IReadOnlyList<string> tables)
    {
        using var context = _contexts.CreateDbContext();
        var creator = context.GetService<IRelationalDatabaseCreator>();
        if (!creator.Exists())
            creator.Create();

        var model = context.GetService<IDesignTimeModel>().Model;
        var operations = context.GetService<IMigrationsModelDiffer>().GetDifferences(null, model.GetRelationalModel());
        var generator = context.GetService<IMigrationsSqlGenerator>();
        var executor = context.GetService<IMigrationCommandExecutor>();
        var connection = context.GetService<IRelationalConnection>();

        connection.Open();
        try
        {
            if (Kind == SqlDataProvider.Sqlite)
            {
                // Readers no longer wait for writers, and a commit is one append: the master writes from many
                // threads at once. The mode is kept in the file.
                Execute(connection.DbConnection, "PRAGMA journal_mode=WAL;");
            }
            foreach (var table in tables)
            {
                if (TableExists(connection.DbConnection, table))
                    continue;
                var forTable = new List<MigrationOperation>();
                foreach (var operation in operations)
                {
                    if ((operation is CreateTableOperation create && create.Name == table)
                        || (operation is CreateIndexOperation index && index.Table == table))
                        forTable.Add(operation);
                }
                if (forTable.Count == 0)
                    throw new InvalidOperationException("The bridge's model has no table " + table);
                executor.ExecuteNonQuery(generator.Generate(forTable, model), connection);
            }
        }
        finally
        {
            connection.Close();
        }
    }

    private bool TableExists(DbConnection connection, string table)
    {
        using var command = connection.CreateCommand();
        command.CommandText = Kind == SqlDataProvider.Sqlite
            ? "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @name"
            : "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = DATABASE() AND table_name = @name";
        var name = command.CreateParameter();
        name.ParameterName = "@name";
        name.DbType = DbType.String;
        name.Value = table;
        command.Parameters.Add(name);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    private static void Execute(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Inserts the rows of (key columns..., value column) into the table, or, where a row with the same key exists,
    /// sets its value column. Every value travels as a parameter. Several statements when there are many rows;
    /// the caller runs them in one transaction when they must stand or fall together.
    /// </summary>
    public async Task UpsertAsync(DbContext context, string table, string[] keyColumns, string valueColumn,
        IReadOnlyList<string[]> rows)
    {
        for (var start = 0; start < rows.Count; start += UpsertChunk)
        {
            var count = Math.Min(UpsertChunk, rows.Count - start);
            var (sql, arguments) = BuildUpsert(table, keyColumns, valueColumn, rows, start, count);
            await context.Database.ExecuteSqlRawAsync(sql, arguments).ConfigureAwait(false);
        }
    }

    private (string Sql, object[] Arguments) BuildUpsert(string table, string[] keyColumns, string valueColumn,
        IReadOnlyList<string[]> rows, int start, int count)
    {
        var width = keyColumns.Length + 1;
        var arguments = new object[count * width];
        var sql = new StringBuilder(128 + count * width * 6);
        sql.Append("INSERT INTO ").Append(Quote(table)).Append(" (");
        foreach (var column in keyColumns)
            sql.Append(Quote(column)).Append(", ");
        sql.Append(Quote(valueColumn)).Append(") VALUES ");
        for (var r = 0; r < count; r++)
        {
            var row = rows[start + r];
            if (row.Length != width)
                throw new ArgumentException("Each row needs " + width + " values", nameof(rows));
            sql.Append(r == 0 ? "(" : ", (");
            for (var c = 0; c < width; c++)
            {
                var slot = r * width + c;
                arguments[slot] = row[c] ?? string.Empty;
                // {n} is EF Core's placeholder: each one becomes a parameter of the command.
                sql.Append(c == 0 ? "{" : ", {").Append(slot).Append('}');
            }
            sql.Append(')');
        }
        if (Kind == SqlDataProvider.Sqlite)
        {
            sql.Append(" ON CONFLICT (");
            for (var k = 0; k < keyColumns.Length; k++)
                sql.Append(k == 0 ? string.Empty : ", ").Append(Quote(keyColumns[k]));
            sql.Append(") DO UPDATE SET ").Append(Quote(valueColumn)).Append(" = excluded.").Append(Quote(valueColumn));
        }
        else
        {
            sql.Append(" ON DUPLICATE KEY UPDATE ").Append(Quote(valueColumn))
                .Append(" = VALUES(").Append(Quote(valueColumn)).Append(')');
        }
        return (sql.ToString(), arguments);
    }

    // Only the bridge's own table and column names go through here, never outside text.
    private string Quote(string name) => Kind == SqlDataProvider.Sqlite ? "\"" + name + "\"" : "`" + name + "`";
}
