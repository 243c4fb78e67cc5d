using Corvenet.Persistence.Tests.Backends;
using Corvenet.Persistence.Tests.Support;
using Microsoft.Data.Sqlite;
using Scalo.TestSupport;

namespace Corvenet.Persistence.Tests.Executable;

/// <summary>The executable's master role choosing its store by the database switches.</summary>
public sealed class MasterProcessTests
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private const string Listening = "started and listening";

    [Fact]
    public void A_master_whose_sql_server_cannot_be_reached_logs_the_failure_and_exits_non_zero()
    {
        const string password = "Pw-process-3b7e";
        using var master = new MasterProcess("-cvnDatabaseProvider", "MySql", "-cvnDatabaseConnectionString",
            $"Server=127.0.0.1;Port={LoopbackPort.Free()};Database=corvenet;Uid=scalo;Pwd={password};Connection Timeout=3;");

        var code = master.WaitForExit(StartTimeout);

        Assert.True(code.HasValue, master.Output);
        Assert.NotEqual(0, code);
        Assert.Contains("Failed to setup AccountsDatabaseAccessorFactory", master.Output);
        Assert.DoesNotContain(Listening, master.Output);
        Assert.DoesNotContain(password, master.Output);
    }

    [Fact]
    public void With_the_sqlite_kind_the_master_keeps_its_stores_in_corvenet_db_in_the_data_folder()
    {
        using var master = new MasterProcess("-cvnDatabaseProvider", "Sqlite");

        Assert.True(master.WaitForLine(Listening, StartTimeout), master.Output);

        var file = Path.Combine(master.DataPath, "corvenet.db");
        Assert.True(File.Exists(file), master.Output);
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT group_concat(name, ',') FROM (SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name)";
        Assert.Equal("accounts,email_confirmation_codes,extra_properties,password_reset_codes,profiles", command.ExecuteScalar());
        Assert.False(File.Exists(Path.Combine(master.DataPath, "accounts.db")));
    }

    [SkippableFact]
    public void With_a_mariadb_connection_string_the_master_creates_its_database_there()
    {
        using var backend = new MariaDbBackend();
        using var master = new MasterProcess("-cvnDatabaseConnectionString", backend.Configuration.ConnectionString);

        Assert.True(master.WaitForLine(Listening, StartTimeout), master.Output);

        Assert.Equal(["accounts", "email_confirmation_codes", "extra_properties", "password_reset_codes", "profiles"], backend.Tables());
    }
}
