using Scalo.Engine;

namespace Scalo.Game.Levels.Building;

/// <summary>
/// The root of a built level: its file and its objects by id, so that run-time code and tests find what the
/// file placed (<see cref="Find"/>). The builder adds it; components reach it with GetComponentInParent.
/// </summary>
public sealed class LevelMap : Component
{
    private readonly Dictionary<string, GameObject> objects = new(StringComparer.Ordinal);

    /// <summary>The file the level was built from.</summary>
    public LevelFile File { get; internal set; } = null!;

    /// <summary>The object the file gave <paramref name="id"/>, or null.</summary>
    public GameObject? Find(string id) => objects.GetValueOrDefault(id);

    /// <summary>The object the file gave <paramref name="id"/>; a clear failure when there is none.</summary>
    public GameObject Get(string id) =>
        Find(id) ?? throw new LevelFormatException($"Level '{File.Name}' has no object '{id}'.");

    internal void Add(string id, GameObject go) => objects[id] = go;
}
