namespace Corvenet.Core;

/// <summary>
/// A host's modules by exact type in the order added, and the set of types initialized so far.
/// Written on the main thread only; read from socket threads (handlers calling <c>GetModule</c>) at any time,
/// so every write publishes a new immutable snapshot instead of mutating a shared collection.
/// </summary>
internal sealed class ServerModuleSet
{
    private sealed class Snapshot(IBaseServerModule[] modules, Dictionary<Type, IBaseServerModule> byType, HashSet<Type> initialized)
    {
        public readonly IBaseServerModule[] Modules = modules;
        public readonly Dictionary<Type, IBaseServerModule> ByType = byType;
        public readonly HashSet<Type> Initialized = initialized;
    }

    private volatile Snapshot current = new([], [], []);

    public int Count => current.Modules.Length;

    public int InitializedCount => current.Initialized.Count;

    /// <summary>Adds a module under its exact type; a second module of one type is refused.</summary>
    public void Add(IBaseServerModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        var snapshot = current;
        var type = module.GetType();
        if (snapshot.ByType.ContainsKey(type))
            throw new InvalidOperationException("A module already exists in the server: " + type.FullName);
        var modules = new IBaseServerModule[snapshot.Modules.Length + 1];
        snapshot.Modules.CopyTo(modules, 0);
        modules[^1] = module;
        current = new Snapshot(modules, new Dictionary<Type, IBaseServerModule>(snapshot.ByType) { [type] = module }, snapshot.Initialized);
    }

    public bool Contains(IBaseServerModule module) => module != null && current.ByType.ContainsKey(module.GetType());

    public T? Get<T>() where T : class
    {
        var snapshot = current;
        if (snapshot.ByType.TryGetValue(typeof(T), out var exact))
            return (T)exact;
        foreach (var module in snapshot.Modules)
        {
            if (module is T match)
                return match;
        }
        return null;
    }

    public bool IsInitialized(IBaseServerModule module) => current.Initialized.Contains(module.GetType());

    public List<IBaseServerModule> GetInitialized() => Collect(true);

    public List<IBaseServerModule> GetUninitialized() => Collect(false);

    public IReadOnlyList<IBaseServerModule> All => current.Modules;

    /// <summary>
    /// Initializes modules in passes, in the order added. A module goes once every required type (and, while
    /// optional checking is on, every optional type) is met by an initialized type that is it or derives from or
    /// implements it. A pass without progress is followed by one pass that ignores optional dependencies; any
    /// initialization switches optional checking back on. An exception from <paramref name="initialize"/> ends
    /// the run at once and reaches the caller; that module stays uninitialized.
    /// </summary>
    /// <returns>True when no module is left uninitialized.</returns>
    public bool InitializeAll(Action<IBaseServerModule> initialize)
    {
        ArgumentNullException.ThrowIfNull(initialize);
        var checkOptional = true;
        while (true)
        {
            var changed = false;
            foreach (var module in current.Modules)
            {
                var type = module.GetType();
                if (current.Initialized.Contains(type))
                    continue;
                if (!AllMet(module.Dependencies) || (checkOptional && !AllMet(module.OptionalDependencies)))
                    continue;
                initialize(module);
                MarkInitialized(type);
                changed = true;
                checkOptional = true;
            }

            if (changed)
                continue;
            if (checkOptional)
            {
                checkOptional = false;
                continue;
            }
            return current.Initialized.Count == current.Modules.Length;
        }
    }

    private bool AllMet(IReadOnlyList<Type> required)
    {
        var initialized = current.Initialized;
        for (var i = 0; i < required.Count; i++)
        {
            var met = false;
            foreach (var type in initialized)
            {
                if (required[i].IsAssignableFrom(type))
                {
                    met = true;
                    break;
                }
            }
            if (!met)
                return false;
        }
        return true;
    }

    private void MarkInitialized(Type type)
    {
        var snapshot = current;
        current = new Snapshot(snapshot.Modules, snapshot.ByType, new HashSet<Type>(snapshot.Initialized) { type });
    }

    private List<IBaseServerModule> Collect(bool initialized)
    {
        var snapshot = current;
        var list = new List<IBaseServerModule>();
        foreach (var module in snapshot.Modules)
        {
            if (snapshot.Initialized.Contains(module.GetType()) == initialized)
                list.Add(module);
        }
        return list;
    }
}
