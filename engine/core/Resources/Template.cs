namespace Scalo.Engine;

/// <summary>
/// A template ("prefab") registered under a resource path: a factory that builds a fresh object tree each time it
/// is instantiated. Found through <see cref="ResourceStore.LoadTemplate"/> like any other resource.
/// </summary>
public sealed class Template
{
    private readonly Func<Transform?, GameObject> build;

    internal Template(string path, Func<Transform?, GameObject> build)
    {
        Path = path;
        this.build = build;
    }

    /// <summary>The resource path it was registered under.</summary>
    public string Path { get; }

    /// <summary>Builds a new copy under <paramref name="parent"/> (or as a root of the active scene when null); main thread.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var made = build(parent) ?? throw new InvalidOperationException($"The template '{Path}' built nothing.");
        if (parent is not null && made.Transform.Parent != parent)
            made.Transform.SetParent(parent, worldPositionStays: false);
        return made;
    }
}
