using Corvenet.Core;

namespace Corvenet.Persistence.LiteDb;

/// <summary>
/// Builds the embedded profiles store (file profiles.db by default), registers it with the accessor registry and
/// closes it when the component is destroyed.
/// </summary>
public class ProfilesEmbeddedDbAccessorFactory : EmbeddedDatabaseAccessorFactory
{
    private ProfilesDatabaseAccessor? profilesAccessor;

    /// <summary>The registry the store goes into (the process's accessor registry when not set).</summary>
    public CvnDbAccessor? Registry { get; set; }

    /// <summary>The store built by <see cref="CreateAccessors"/>, or null.</summary>
    public ProfilesDatabaseAccessor? Accessor => profilesAccessor;

    /// <summary>Opens the store and registers it; throws when it cannot be opened (see <see cref="EmbeddedDatabaseAccessorFactory.OpenStore{TAccessor}"/>).</summary>
    public override void CreateAccessors()
    {
        var built = OpenStore("ProfilesDatabaseAccessor", path => new ProfilesDatabaseAccessor(path));
        profilesAccessor = built;
        built.Logger = logger;
        RegistryOrDefault().AddAccessor(built);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        profilesAccessor?.Dispose();
        profilesAccessor = null;
        base.OnDestroy();
    }

    private CvnDbAccessor RegistryOrDefault() => Registry ?? Cvn.Server.DbAccessors;
}
