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

    public override void CreateAccessors()
    {
        try
        {
            var built = new AccountsDatabaseAccessor(DatabasePathWithoutExtension());
            accessor = built;
            RegistryOrDefault().AddAccessor(built);
        }
        catch (Exception error)
        {
            accessor?.Dispose();
            accessor = null;
            Logs.Error("Failed to setup EmbeddedDb");
            Logs.Error(error);
        }
    }

    protected override void OnDestroy()
    {
        accessor?.Dispose();
        accessor = null;
        base.OnDestroy();
    }

    private CvnDbAccessor RegistryOrDefault() => Registry ?? Cvn.Server.DbAccessors;
}
