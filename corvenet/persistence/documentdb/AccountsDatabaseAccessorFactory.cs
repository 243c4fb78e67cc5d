namespace Corvenet.Persistence.DocumentDb;

/// <summary>
/// Builds the accounts accessor on the client of <see cref="DocumentDbAccessorFactory.documentDbClientFactory"/>,
/// gives it the factory's logger and registers it; see <see cref="DocumentDbAccessorFactory.BuildAndRegister{TAccessor}"/>
/// for a failed set-up. The factory keeps no reference to the accessor.
/// </summary>
public class AccountsDatabaseAccessorFactory : DocumentDbAccessorFactory
{
    public override void CreateAccessors() =>
        BuildAndRegister(source => new AccountsDatabaseAccessor(source.Client, source.Database) { Logger = FactoryLogger });
}
