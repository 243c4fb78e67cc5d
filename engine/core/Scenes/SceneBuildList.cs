namespace Scalo.Engine;

/// <summary>Builds a scene's objects in code; it runs with the new scene as the target of created objects.</summary>
public delegate void SceneBuilder(SceneBuildContext context);

/// <summary>What a scene builder is given.</summary>
public readonly struct SceneBuildContext
{
    internal SceneBuildContext(EngineHost host, Scene scene)
    {
        Host = host;
        Scene = scene;
    }

    /// <summary>The host the scene is loaded into.</summary>
    public EngineHost Host { get; }

    /// <summary>The scene being built; objects created during the builder land in it.</summary>
    public Scene Scene { get; }
}

/// <summary>The scenes a build knows, by name and index (the first added has index 0).</summary>
public sealed class SceneBuildList
{
    private readonly List<(string Name, SceneBuilder Builder)> entries = new();

    /// <summary>Adds a scene; names are unique (ordinal). Returns its build index.</summary>
    public int Add(string name, SceneBuilder builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (IndexOf(name) >= 0)
            throw new InvalidOperationException($"The build list already holds a scene named '{name}'.");
        entries.Add((name, builder));
        return entries.Count - 1;
    }

    /// <summary>Number of scenes.</summary>
    public int Count => entries.Count;

    /// <summary>The build index of <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < entries.Count; i++)
            if (string.Equals(entries[i].Name, name, StringComparison.Ordinal))
                return i;
        return -1;
    }

    /// <summary>Whether a scene of that name is in the list.</summary>
    public bool Contains(string name) => IndexOf(name) >= 0;

    /// <summary>The name at a build index.</summary>
    public string NameAt(int index) => entries[index].Name;

    /// <summary>All names, in build order.</summary>
    public IEnumerable<string> Names
    {
        get
        {
            foreach (var e in entries)
                yield return e.Name;
        }
    }

    internal SceneBuilder BuilderAt(int index) => entries[index].Builder;
}
