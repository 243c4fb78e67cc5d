using Corvenet.Persistence.Tests.Backends;
using Corvenet.Persistence.Tests.Support;

namespace Corvenet.Persistence.Tests.Sql;

/// <summary>A master whose SQL database cannot be reached says so and does not start, rather than run without storage.</summary>
[Collection(MasterCollection.Name)]
public sealed class UnreachableDatabaseTests
{
    [Theory]
    [InlineData("MySql")]
    [InlineData("Sqlite")]
    public void A_master_whose_database_cannot_be_reached_logs_the_failure_and_does_not_start(string kind)
    {
        using var backend = new UnreachableSqlBackend(kind);
        using var log = LogRecorder.Named("AccountsDatabaseAccessorFactory");

        using var master = MasterStack.StartExpectingFailure(backend);

        Assert.False(master.IsRunning);
        Assert.Equal(1, master.ExitCode);
        Assert.Contains("Failed to setup AccountsDatabaseAccessorFactory", log.Errors);
        Assert.DoesNotContain(log.Lines, line => line.Text.Contains(UnreachableSqlBackend.Password, StringComparison.Ordinal));
    }
}
