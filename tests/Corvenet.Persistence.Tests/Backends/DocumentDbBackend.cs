using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.DocumentDb;
using Corvenet.Persistence.Tests.Support;
using MongoDB.Driver;
using Bridge = Corvenet.Persistence.DocumentDb;

namespace Corvenet.Persistence.Tests.Backends;

/// <summary>
/// The document-database bridge (byte-form profiles) on a stand-in server of its own in this process; at dispose
/// the test fails when the bridge sent a command the stand-in does not implement.
/// </summary>
public class DocumentDbBackend : StoreBackend
{
    private readonly List<DocumentDbClientFactory> _clientFactories = [];
    private MongoClient? _client;

    public DocumentDbBackend() : this(new DocumentDbStandIn())
    {
    }

    protected DocumentDbBackend(DocumentDbStandIn? standIn, string? connectionString = null, string databaseName = "corvenet")
    {
        StandIn = standIn;
        ConnectionString = connectionString ?? standIn!.ConnectionString;
        DatabaseName = databaseName;
    }

    public override string Name => "document database (stand-in)";

    public override bool StampsSignIns => false;

    /// <summary>The stand-in server, or null when the back end is a real server.</summary>
    public DocumentDbStandIn? StandIn { get; }

    public string ConnectionString { get; }

    public string DatabaseName { get; }

    /// <summary>A driver client of the back end's own, for looking at what the bridge stored.</summary>
    public IMongoClient Client => _client ??= new MongoClient(ConnectionString);

    public IMongoDatabase Database => Client.GetDatabase(DatabaseName);

    protected override IAccountsDatabaseAccessor CreateAccounts() => new AccountsDatabaseAccessor(Client, DatabaseName);

    protected override IProfilesDatabaseAccessor CreateProfiles() => new Bridge.ProfilesDatabaseAccessor(Client, DatabaseName);

    /// <summary>A client factory pointed at the back end, reading no switches.</summary>
    public DocumentDbClientFactory ClientFactory()
    {
        var factory = new DocumentDbClientFactory
        {
            defaultConnectionString = ConnectionString,
            databaseName = DatabaseName,
            Switches = TestSwitches.None(),
        };
        lock (_clientFactories)
            _clientFactories.Add(factory);
        return factory;
    }

    public override DatabaseAccessorFactory AccountsFactory(CvnDbAccessor registry) =>
        new Bridge.AccountsDatabaseAccessorFactory { documentDbClientFactory = ClientFactory(), Registry = registry };

    public override DatabaseAccessorFactory ProfilesFactory(CvnDbAccessor registry) =>
        new Bridge.ProfilesDatabaseAccessorFactory { documentDbClientFactory = ClientFactory(), saveDataAsBytes = true, Registry = registry };

    public override void Dispose()
    {
        base.Dispose();
        lock (_clientFactories)
        {
            foreach (var factory in _clientFactories)
                factory.Client.Dispose();
            _clientFactories.Clear();
        }
        _client?.Dispose();
        if (StandIn != null)
        {
            StandIn.Dispose();
            StandIn.ThrowIfUnexpected();
        }
    }
}
