using System.Text.Json;

namespace Scalo.Game.Shell.Menu;

/// <summary>One level of the menu: its scene, the text key of its title and its number of stages (checkpoints).</summary>
public sealed record LevelEntry(string scene, string title, int stages);

/// <summary>
/// The levels the menu offers, one tile each, read from the shipped levels file (a level adds one line there).
/// </summary>
public static class LevelCatalog
{
    /// <summary>The shipped levels.</summary>
    public static IReadOnlyList<LevelEntry> Shipped()
    {
        using var stream = typeof(LevelCatalog).Assembly.GetManifestResourceStream("Scalo.Game.Shell.Menu.levels.json")
            ?? throw new InvalidOperationException("The game assembly carries no levels file.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads a levels file: a JSON array of {"scene", "title", "stages"}; throws <see cref="FormatException"/> on a bad entry.</summary>
    public static IReadOnlyList<LevelEntry> Parse(string json)
    {
        List<LevelEntry>? entries;
        try
        {
            entries = JsonSerializer.Deserialize<List<LevelEntry>>(json);
        }
        catch (JsonException e)
        {
            throw new FormatException("The levels file does not parse: " + e.Message, e);
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries ?? throw new FormatException("The levels file holds no list."))
        {
            if (entry is null || string.IsNullOrWhiteSpace(entry.scene))
                throw new FormatException("A level of the levels file has no scene.");
            if (entry.stages < 0)
                throw new FormatException("The level " + entry.scene + " has a negative stage count.");
            if (!seen.Add(entry.scene))
                throw new FormatException("The level " + entry.scene + " is listed twice.");
        }
        return entries;
    }
}
