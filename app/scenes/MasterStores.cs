using Corvenet.Core;
using Corvenet.Persistence.DocumentDb;
using Corvenet.Persistence.LiteDb;
using Scalo.Engine;
using Sql = Corvenet.Persistence.Sql;

namespace Scalo.App;

/// <summary>The kinds of store a master can keep its accounts and profiles in.</summary>
public enum MasterStoreKind
{
    /// <summary>The embedded files in the data folder (accounts.db, profiles.db): the default.</summary>
    Embedded,

    /// <summary>A SQL database (-cvnDatabaseProvider MySql or Sqlite, -cvnDatabaseConnectionString).</summary>
    Sql,

    /// <summary>A document-database server (-cvnDatabaseProvider DocumentDb, -cvnDatabaseConfiguration).</summary>
    DocumentDb,
}

/// <summary>Which store the master's switches choose, and the factory components that build its accessors.</summary>
public sealed class MasterStores
{
    private DocumentDbClientFactory? _documentDb;

    private MasterStores(MasterStoreKind kind) => Kind = kind;

    public MasterStoreKind Kind { get; }

    /// <summary>
    /// The document database when the provider says DocumentDb or its connection string is given, else SQL when
    /// a provider or a SQL connection string is given, else the embedded store. The switch check has already
    /// refused switches of two stores at once.
    /// </summary>
    public static MasterStores Choose(CvnArgs args)
    {
        var names = args.Names;
        var provider = args.IsProvided(names.DatabaseProvider) ? args.AsString(names.DatabaseProvider, string.Empty) : null;
        if (provider == CvnSwitchCheck.DocumentDbProvider || args.IsProvided(names.DatabaseConfiguration))
            return new MasterStores(MasterStoreKind.DocumentDb);
        if (provider != null || args.IsProvided(names.DatabaseConnectionString))
            return new MasterStores(MasterStoreKind.Sql);
        return new MasterStores(MasterStoreKind.Embedded);
    }

    /// <summary>The accounts factory of the chosen store.</summary>
    public DatabaseAccessorFactory Accounts(GameObject host) => Kind switch
    {
        MasterStoreKind.DocumentDb => new AccountsDatabaseAccessorFactory { documentDbClientFactory = DocumentDb(host) },
        MasterStoreKind.Sql => new Sql.AccountsDatabaseAccessorFactory(),
        _ => new AccountsEmbeddedDbAccessorFactory(),
    };

    /// <summary>
    /// The profiles factory of the chosen store. On the document database the byte form: the game's profiles hold a
    /// list and the achievements map, which the text form does not keep.
    /// </summary>
    public DatabaseAccessorFactory Profiles(GameObject host) => Kind switch
    {
        MasterStoreKind.DocumentDb => new ProfilesDatabaseAccessorFactory { documentDbClientFactory = DocumentDb(host), saveDataAsBytes = true },
        MasterStoreKind.Sql => new Sql.ProfilesDatabaseAccessorFactory(),
        _ => new ProfilesEmbeddedDbAccessorFactory(),
    };

    // One client for both factories, on an object of its own: it holds the server's connection pool.
    private DocumentDbClientFactory DocumentDb(GameObject host) =>
        _documentDb ??= new GameObject("Document database", host.Transform).AddComponent(new DocumentDbClientFactory());
}
