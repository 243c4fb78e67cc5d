using Corvenet.Core;

namespace Corvenet.Persistence.LiteDb;

/// <summary>
/// Builds the embedded accounts store (file accounts.db by default), registers it with the accessor registry and
/// closes it when the component is destroyed.
/// </summary>
public class AccountsEmbeddedDbAccessorFactory : EmbeddedDatabaseAccessorFactory
{
    private AccountsDatabaseAccessor? accessor;

    /// <summary>The registry the store goes into (the process's accessor registry when not set).</summary>
    public CvnDbAccessor? Registry { get; set; }

    /// <summary>The store built by <see cref="CreateAccessors"/>, or null.</summary>
    public AccountsDatabaseAccessor? Accessor => accessor;

    /// <summary>Opens the store and registers it; throws when it cannot be opened (see <see cref="EmbeddedDatabaseAccessorFactory.OpenStore{TAccessor}"/>).</summary>
    public override void CreateAccessors()
    {
        var built = OpenStore("EmbeddedDb", path => new AccountsDatabaseAccessor(path));
        accessor = built;
        RegistryOrDefault().AddAccessor(built);
    }

    protected override void OnDestroy()
    {
        accessor?.Dispose();
        accessor = null;
        base.OnDestroy();
    }

    private CvnDbAccessor RegistryOrDefault() => Registry ?? Cvn.Server.DbAccessors;
}
