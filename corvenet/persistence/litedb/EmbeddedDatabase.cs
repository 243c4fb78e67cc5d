using System.Globalization;
using LiteDB;

namespace Corvenet.Persistence.LiteDb;

/// <summary>Opens the embedded database files of this bridge with the settings they all share.</summary>
internal static class EmbeddedDatabase
{
    /// <summary>
    /// Ordinal comparison in queries and indexes. The store's default collation ignores case, which would make
    /// "Alice" and "alice" one user name. A file keeps the collation it was created with.
    /// </summary>
    public static Collation OrdinalCollation { get; } = new(CultureInfo.InvariantCulture.LCID, CompareOptions.Ordinal);

    /// <summary>
    /// Stores texts exactly as given: the mapper's defaults would trim them and turn empty ones into nulls, so a
    /// stored empty user name would no longer equal "".
    /// </summary>
    public static BsonMapper Mapper { get; } = new()
    {
        TrimWhitespace = false,
        EmptyStringToNull = false,
        SerializeNullValues = false,
    };

    public static LiteDatabase Open(string file)
    {
        var folder = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var connection = new ConnectionString
        {
            Filename = file,
            Connection = ConnectionType.Direct,
            Collation = OrdinalCollation,
        };
        var database = new LiteDatabase(connection, Mapper);
        database.UtcDate = true;
        return database;
    }
}
