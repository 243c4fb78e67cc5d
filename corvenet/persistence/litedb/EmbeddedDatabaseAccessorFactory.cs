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
    /// Opens a store at <see cref="DatabasePathWithoutExtension"/>. When it cannot be opened (the folder is under a
    /// file, read-only, or cannot be made) it logs <paramref name="setupName"/>'s failure and throws with the folder
    /// and the reason: a master without its store must fail to start, not answer every sign-in Error.
    /// </summary>
    protected TAccessor OpenStore<TAccessor>(string setupName, Func<string, TAccessor> open)
    {
        string? path = null;
        try
        {
            // The data folder is made on first use, so finding the path can fail as well.
            path = DatabasePathWithoutExtension();
            return open(path);
        }
        catch (Exception error)
        {
            Logs.Error("Failed to setup " + setupName);
            Logs.Error(error);
            var where = path != null ? "in " + Path.GetDirectoryName(Path.GetFullPath(path)) : "(the data folder cannot be made)";
            throw new InvalidOperationException("The embedded store " + databaseName + ".db cannot be opened " + where + ": " + error.Message, error);
        }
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
