using Scalo.Engine;

namespace Scalo.Game.Levels.Building;

/// <summary>
/// The root of a built level: its file and its objects by id, so that run-time code and tests find what the
/// file placed (<see cref="Find"/>). The builder adds it; components reach it with GetComponentInParent.
/// </summary>
public sealed class LevelMap : Component
{
    private readonly Dictionary<string, GameObject> objects = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, LevelObjectData> placed = new();

    /// <summary>The file the level was built from.</summary>
    public LevelFile File { get; internal set; } = null!;

    /// <summary>The object the file gave <paramref name="id"/>, or null.</summary>
    public GameObject? Find(string id) => objects.GetValueOrDefault(id);

    /// <summary>The object the file gave <paramref name="id"/>; a clear failure when there is none.</summary>
    public GameObject Get(string id) =>
        Find(id) ?? throw new LevelFormatException($"Level '{File.Name}' has no object '{id}'.");

    /// <summary>The file entry <paramref name="go"/> was built from, or null for objects the file did not place.</summary>
    public LevelObjectData? DataOf(GameObject go) => placed.GetValueOrDefault(go);

    /// <summary>The kinds the level was built with.</summary>
    public LevelKinds Kinds { get; internal set; } = LevelKinds.Default;

    /// <summary>
    /// A fresh copy of the placed object <paramref name="original"/> (its shape, children and components, built
    /// again from the file), inactive, under <paramref name="parent"/> or at the top of the scene.
    /// </summary>
    /// <exception cref="ArgumentException">The level file did not place <paramref name="original"/>.</exception>
    public GameObject Copy(GameObject original, Transform? parent = null) =>
        LevelBuilder.Copy(this, DataOf(original) ?? throw new ArgumentException($"'{original.Name}' was not placed by level '{File.Name}'.", nameof(original)), parent);

    internal void Add(string? id, GameObject go, LevelObjectData data)
    {
        if (id is not null)
            objects[id] = go;
        placed[go] = data;
    }
}
