namespace Corvenet.Persistence.Sql;

/// <summary>
/// Builds the SQL profiles accessor from the shared configuration, gives it the factory's logger and registers
/// it. When the database cannot be reached or prepared it logs "Failed to setup ProfilesDatabaseAccessorFactory"
/// and the error, registers nothing and throws, so the module that asked fails its initialization.
/// </summary>
public class ProfilesDatabaseAccessorFactory : SqlDatabaseAccessorFactory
{
    /// <summary>The accessor built by <see cref="CreateAccessors"/>, or null.</summary>
    public ProfilesDatabaseAccessor? accessor;

    public override void CreateAccessors()
    {
        accessor = BuildAccessor(static (configuration, logger) => new ProfilesDatabaseAccessor(configuration) { Logger = logger });
        Register(accessor);
    }
}
