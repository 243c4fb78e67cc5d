namespace Scalo.Engine;

/// <summary>
/// Assets shipped with the program, by path relative to a resource folder and without extension
/// ("Localization/localization" finds "Localization/localization.txt" or ".json" ...). A missing asset is a
/// normal result (null), not an error. Paths cannot leave the resource folders.
/// </summary>
public sealed class ResourceStore
{
    private readonly List<string> roots;
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    internal ResourceStore(IEnumerable<string> roots) => this.roots = roots.Select(Path.GetFullPath).ToList();

    /// <summary>The folders searched, in order.</summary>
    public IReadOnlyList<string> Roots => roots;

    /// <summary>Adds a folder searched after the existing ones.</summary>
    public void AddRoot(string folder) => roots.Add(Path.GetFullPath(folder));

    /// <summary>
    /// The file of an asset: the exact relative path if it names a file, else the first file whose name without
    /// extension matches, searching the folders in order; null when missing.
    /// </summary>
    public string? Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var rel = path.Replace('\\', '/').TrimStart('/');
        if (rel.Length == 0)
            return null;
        foreach (var root in roots)
        {
            var full = Path.GetFullPath(Path.Combine(root, rel));
            if (!full.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal))
                return null; // ".." out of the folder
            if (File.Exists(full))
                return full;
            var dir = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(dir))
                continue;
            var stem = Path.GetFileName(full);
            foreach (var f in Directory.EnumerateFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
                if (string.Equals(Path.GetFileNameWithoutExtension(f), stem, StringComparison.Ordinal))
                    return f;
        }
        return null;
    }

    /// <summary>
    /// Registers a template under <paramref name="path"/> (a later registration of the same path replaces it). Main
    /// thread, like everything that builds objects.
    /// </summary>
    public Template RegisterTemplate(string path, Func<Transform?, GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var key = TemplateKey(path);
        if (key.Length == 0)
            throw new ArgumentException("A template needs a path.", nameof(path));
        var t = new Template(key, build);
        templates[key] = t;
        return t;
    }

    /// <summary>The template registered under <paramref name="path"/>, or null when there is none (a normal result).</summary>
    public Template? LoadTemplate(string path) =>
        path is not null && templates.TryGetValue(TemplateKey(path), out var t) ? t : null;

    private static string TemplateKey(string path) => (path ?? "").Replace('\\', '/').Trim('/');

    /// <summary>
    /// The assets directly inside <paramref name="folder"/> ("Sounds/NonLanguage/"), as resource paths without
    /// extension, in name order; an asset in an earlier resource folder hides one of the same name in a later one.
    /// A missing folder gives an empty list; a folder outside the resource folders gives nothing.
    /// </summary>
    public IReadOnlyList<string> List(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var rel = folder.Replace('\\', '/').Trim('/');
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var root in roots)
        {
            var full = Path.GetFullPath(Path.Combine(root, rel));
            var inside = root.TrimEnd('/');
            if (full != inside && !full.StartsWith(inside + "/", StringComparison.Ordinal))
                return Array.Empty<string>();
            if (!Directory.Exists(full))
                continue;
            foreach (var f in Directory.EnumerateFiles(full))
            {
                var stem = Path.GetFileNameWithoutExtension(f);
                var path = rel.Length == 0 ? stem : rel + "/" + stem;
                found.TryAdd(path, f);
            }
        }
        return found.Keys.ToList();
    }

    /// <summary>Whether the asset exists.</summary>
    public bool Exists(string path) => Resolve(path) is not null;

    /// <summary>The asset as UTF-8 text, or null when missing.</summary>
    public string? LoadText(string path)
    {
        var f = Resolve(path);
        return f is null ? null : File.ReadAllText(f);
    }

    /// <summary>The asset's bytes (images, fonts, data), or null when missing.</summary>
    public byte[]? LoadBytes(string path)
    {
        var f = Resolve(path);
        return f is null ? null : File.ReadAllBytes(f);
    }
}
