namespace Corvenet.Persistence.Tests.Backends;

/// <summary>
/// The document-database bridge on a real server named by the environment variable SCALO_DOCUMENTDB_URL (its
/// connection string), in a fresh database that is dropped afterwards. Without the variable the test is skipped
/// and says why: no such server can be installed on the build machines.
/// </summary>
public sealed class DocumentDbServerBackend : DocumentDbBackend
{
    public const string UrlVariable = "SCALO_DOCUMENTDB_URL";

    public DocumentDbServerBackend() : base(null, RequireUrl(), "scalo_test_" + Guid.NewGuid().ToString("N")[..12])
    {
    }

    public override string Name => "document-database server";

    public override void Dispose()
    {
        try
        {
            Client.DropDatabase(DatabaseName);
        }
        finally
        {
            base.Dispose();
        }
    }

    private static string RequireUrl()
    {
        var url = Environment.GetEnvironmentVariable(UrlVariable);
        Skip.If(string.IsNullOrWhiteSpace(url),
            UrlVariable + " is not set: these cases run against the in-process stand-in only (set it to a server's connection string to run them there too)");
        return url!;
    }
}
