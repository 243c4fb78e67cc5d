namespace Scalo.Engine;

/// <summary>A loaded scene: a name, its index in the build list (-1 when made at run time) and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex, bool isPersistent = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = isPersistent;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Index in the build list, or -1 for scenes created at run time and the persistent scene.</summary>
    public int BuildIndex { get; }

    /// <summary>True for the scene that holds objects kept across loads.</summary>
    public bool IsPersistent { get; }

    /// <summary>Whether the scene is loaded (false once unloaded).</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Number of root objects.</summary>
    public int RootCount => roots.Count;

    /// <summary>The root objects, in sibling order.</summary>
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
