/*
 * Supplies the store tests with LiteDB accessors, built directly on one file for accounts and one
 * for profiles, or through the bridge's factories, which get only the folder. Every path lies in
 * one temp folder that lives as long as this object.
 */
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.Tests.Support;
using Scalo.TestSupport;
using Lite = Corvenet.Persistence.LiteDb;

namespace Corvenet.Persistence.Tests.Backends;

/// <summary>The embedded document-database bridge, its files in a temp folder.</summary>
public sealed class LiteDbBackend : StoreBackend
{
    private readonly TempFolder _folder = new();

    public override string Name => "LiteDB";

    protected override IAccountsDatabaseAccessor CreateAccounts() => new Lite.AccountsDatabaseAccessor(_folder.File("accounts"));

    protected override IProfilesDatabaseAccessor CreateProfiles() => new Lite.ProfilesDatabaseAccessor(_folder.File("profiles"));

    public override DatabaseAccessorFactory AccountsFactory(CvnDbAccessor registry) =>
        new Lite.AccountsEmbeddedDbAccessorFactory { databaseFolder = _folder.Path, Registry = registry };

    public override DatabaseAccessorFactory ProfilesFactory(CvnDbAccessor registry) =>
        new Lite.ProfilesEmbeddedDbAccessorFactory { databaseFolder = _folder.Path, Registry = registry };

    public override void Dispose()
    {
        // The base class cleans up first, because files still open could block deleting the
        // folder.
        base.Dispose();
        _folder.Dispose();
    }
}
