namespace Corvenet.Persistence.DocumentDb;

/// <summary>
/// Builds the profiles accessor on the client of <see cref="DocumentDbAccessorFactory.documentDbClientFactory"/>:
/// the byte form (<see cref="ProfilesDatabaseAccessor"/>) when <see cref="saveDataAsBytes"/> is set, else the text
/// form (<see cref="ProfilesDocumentDatabaseAccessor"/>), and registers it. The factory keeps no reference to it.
/// </summary>
public class ProfilesDatabaseAccessorFactory : DocumentDbAccessorFactory
{
    /// <summary>
    /// True: each profile is stored whole in its byte form, every property kind included. False: as a document of
    /// text values, readable in the database's own tools, which keeps only properties whose value is a text, a
    /// number or a flag (lists and maps are left out).
    /// </summary>
    public bool saveDataAsBytes;

    public override void CreateAccessors()
    {
        if (saveDataAsBytes)
            BuildAndRegister(source => new ProfilesDatabaseAccessor(source.Client, source.Database));
        else
            BuildAndRegister(source => new ProfilesDocumentDatabaseAccessor(source.Client, source.Database));
    }
}
