using Corvenet.Core;

namespace Corvenet.Persistence.LiteDb;

/// <summary>
/// Base of the embedded-database factories: names the database file. An empty <see cref="databaseName"/> becomes
/// the first word of the factory's class name in lower case ("accounts" for AccountsEmbeddedDbAccessorFactory),
/// and the file is that name followed by ".db" in the data folder of the process.
/// </summary>
public abstract class EmbeddedDatabaseAccessorFactory : DatabaseAccessorFactory
{
    /// <summary>Name of the database; the file is this name followed by ".db". Empty: named after the class.</summary>
    public string databaseName = string.Empty;

    /// <summary>Folder of the database file; empty: the engine's data folder (switch -dataPath), else the working directory.</summary>
    public string databaseFolder = string.Empty;

    /// <summary>Fills an empty <see cref="databaseName"/> by the naming rule; a name already set stays.</summary>
    public virtual void OnValidate()
    {
        if (string.IsNullOrEmpty(databaseName))
            databaseName = DefaultDatabaseName(GetType());
    }

    /// <summary>The database name and its folder, without the ".db" the accessor adds.</summary>
    protected string DatabasePathWithoutExtension()
    {
        OnValidate();
        var folder = databaseFolder;
        if (string.IsNullOrEmpty(folder))
            folder = DataFolder() ?? Directory.GetCurrentDirectory();
        return Path.Combine(folder, databaseName);
    }

    /// <summary>
    /// The first word of the class name in lower case (a space goes before every upper-case ASCII letter, then the
    /// text is split at spaces); "database_" and the current file time when the name has no word.
    /// </summary>
    public static string DefaultDatabaseName(Type factoryType)
    {
        var parts = factoryType.Name.FromCamelcase().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length > 0
            ? parts[0].ToLowerInvariant()
            : "database_" + DateTime.UtcNow.ToFileTimeUtc().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private string? DataFolder()
    {
        try
        {
            return Host.Application.DataPath;
        }
        catch (InvalidOperationException)
        {
            // Not attached to an object of a running host (a factory made in code).
            return null;
        }
    }
}
