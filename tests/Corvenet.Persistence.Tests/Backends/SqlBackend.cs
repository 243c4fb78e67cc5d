using System.Data.Common;
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.Sql;
using Corvenet.Persistence.Tests.Support;

namespace Corvenet.Persistence.Tests.Backends;

/// <summary>A column as the database reports it.</summary>
public sealed record ColumnInfo(string Name, string Type, bool Nullable, bool InPrimaryKey);

/// <summary>An index as the database reports it (the primary key is not listed).</summary>
public sealed record IndexInfo(string Name, bool Unique, string Columns);

/// <summary>A SQL back end: the bridge's configuration, and a plain connection for looking at what it stored.</summary>
public abstract class SqlBackend : StoreBackend
{
    public abstract SqlConnectionConfiguration Configuration { get; }

    protected override IAccountsDatabaseAccessor CreateAccounts() => new AccountsDatabaseAccessor(Configuration);

    protected override IProfilesDatabaseAccessor CreateProfiles() => new ProfilesDatabaseAccessor(Configuration);

    public override DatabaseAccessorFactory AccountsFactory(CvnDbAccessor registry) =>
        Configure(new AccountsDatabaseAccessorFactory(), Configuration, registry);

    public override DatabaseAccessorFactory ProfilesFactory(CvnDbAccessor registry) =>
        Configure(new ProfilesDatabaseAccessorFactory(), Configuration, registry);

    /// <summary>Points a SQL factory at the configuration's database, with no command-line switches and the given registry.</summary>
    public static T Configure<T>(T factory, SqlConnectionConfiguration configuration, CvnDbAccessor registry)
        where T : SqlDatabaseAccessorFactory
    {
        factory.connectionString = configuration.ConnectionString;
        factory.dataProvider = configuration.DataProvider;
        factory.Switches = TestSwitches.None();
        factory.Registry = registry;
        return factory;
    }

    /// <summary>Makes the database refuse every new extra_properties row with that key (a storage fault on cue).</summary>
    public abstract void RefuseExtraPropertyKey(string key);

    /// <summary>A new open connection to the back end's database, outside the bridge.</summary>
    public abstract DbConnection OpenRaw();

    /// <summary>The table's columns in their order.</summary>
    public abstract IReadOnlyList<ColumnInfo> Columns(string table);

    /// <summary>The table's indexes besides the primary key, by name.</summary>
    public abstract IReadOnlyList<IndexInfo> Indexes(string table);

    /// <summary>The names of the tables in the database, sorted.</summary>
    public abstract IReadOnlyList<string> Tables();

    /// <summary>Runs a query with parameters @p0, @p1... and returns the first column of every row as text.</summary>
    public List<string?> Query(string sql, params object[] parameters)
    {
        using var connection = OpenRaw();
        using var command = Command(connection, sql, parameters);
        var values = new List<string?>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            values.Add(reader.IsDBNull(0) ? null : Convert.ToString(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture));
        return values;
    }

    /// <summary>Like <see cref="Query"/>, each row's first two columns joined by "=".</summary>
    public List<string> QueryPairs(string sql, params object[] parameters)
    {
        using var connection = OpenRaw();
        using var command = Command(connection, sql, parameters);
        var rows = new List<string>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            rows.Add(reader.GetValue(0) + "=" + reader.GetValue(1));
        return rows;
    }

    /// <summary>Runs a statement with parameters @p0, @p1...; the number of rows it changed.</summary>
    public int Execute(string sql, params object[] parameters)
    {
        using var connection = OpenRaw();
        using var command = Command(connection, sql, parameters);
        return command.ExecuteNonQuery();
    }

    private static DbCommand Command(DbConnection connection, string sql, object[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        for (var i = 0; i < parameters.Length; i++)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@p" + i;
            parameter.Value = parameters[i];
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
