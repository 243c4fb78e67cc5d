using System.Reflection;
using Scalo.Engine;

namespace Scalo.Game.Levels.Building;

/// <summary>
/// The level files built into the game (game/levels/content/*.json, embedded by file name): each is a scene of
/// the build list under the level's name.
/// </summary>
public static class LevelContent
{
    private const string Prefix = "Scalo.Game.Levels.Content.";
    private static readonly Assembly Game = typeof(LevelContent).Assembly;

    /// <summary>The file names (without ".json") of the built-in levels, sorted.</summary>
    public static IReadOnlyList<string> Names { get; } = FindNames();

    /// <summary>Whether <paramref name="name"/> is a built-in level.</summary>
    public static bool Contains(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>Reads the built-in level <paramref name="name"/>.</summary>
    /// <exception cref="LevelFormatException">There is no such level or its file is not valid.</exception>
    public static LevelFile Load(string name)
    {
        using var stream = Game.GetManifestResourceStream(Prefix + name + ".json")
            ?? throw new LevelFormatException($"There is no built-in level '{name}' (known: {string.Join(", ", Names)}).");
        using var reader = new StreamReader(stream);
        return LevelFile.Parse(reader.ReadToEnd(), name);
    }

    /// <summary>Adds every built-in level to <paramref name="list"/> as a scene that builds it (from its preparation when one was begun).</summary>
    public static void Register(SceneBuildList list)
    {
        foreach (var name in Names)
            list.Add(name, c => LevelBuilder.Build(c.Host, LevelPreload.Take(c.Host, name)));
    }

    private static List<string> FindNames()
    {
        var names = new List<string>();
        foreach (var r in Game.GetManifestResourceNames())
            if (r.StartsWith(Prefix, StringComparison.Ordinal) && r.EndsWith(".json", StringComparison.Ordinal))
                names.Add(r[Prefix.Length..^".json".Length]);
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
