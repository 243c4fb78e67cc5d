using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// Base of every server module: a component that declares the module types it needs (required) and can use
/// (optional), usually in <see cref="Awake"/>, and registers its handlers in <see cref="Initialize"/>.
/// </summary>
public abstract class BaseServerModule : Component, IBaseServerModule
{
    private static readonly Dictionary<Type, GameObject> instances = [];
    private readonly List<Type> dependencies = [];
    private readonly List<Type> optionalDependencies = [];

    /// <summary>Level of the module's logger.</summary>
    public LogLevel logLevel = LogLevel.Info;

    /// <summary>The module's logger, named after its type; made when the component is created.</summary>
    protected Logger logger = null!;

    /// <inheritdoc />
    public IReadOnlyList<Type> Dependencies => dependencies;

    /// <inheritdoc />
    public IReadOnlyList<Type> OptionalDependencies => optionalDependencies;

    /// <summary>The host, set just before <see cref="Initialize"/>.</summary>
    public ServerBehaviour? Server { get; set; }

    /// <summary>Declares a module type that must be initialized before this one.</summary>
    protected void AddDependency<T>() => dependencies.Add(typeof(T));

    /// <summary>Declares a module type that, when present, is initialized before this one.</summary>
    protected void AddOptionalDependency<T>() => optionalDependencies.Add(typeof(T));

    /// <inheritdoc />
    public abstract void Initialize(IServer server);

    /// <inheritdoc />
    protected override void Awake()
    {
        logger = LogManager.GetLogger(GetType().Name);
        logger.LogLevel = logLevel;
    }

    /// <summary>The module for dashboards: its name and dependencies.</summary>
    public virtual CvnProperties Info()
    {
        var info = new CvnProperties();
        info.Set("Description", GetType().Name);
        if (dependencies.Count > 0)
            info.Set("Dependencies", JoinNames(dependencies));
        if (optionalDependencies.Count > 0)
            info.Set("Optional Dependencies", JoinNames(optionalDependencies));
        return info;
    }

    /// <summary>The module as JSON; a failure while building it lands in "error".</summary>
    public virtual CvnJson JsonInfo()
    {
        var json = CvnJson.EmptyObject;
        try
        {
            json.AddField("name", GetType().Name);
            json.AddField("description", GetType().Name);
            if (dependencies.Count > 0)
                json.AddField("dependencies", NameArray(dependencies));
            if (optionalDependencies.Count > 0)
                json.AddField("optionalDependencies", NameArray(optionalDependencies));
        }
        catch (Exception e)
        {
            json.AddField("error", e.ToString());
        }
        return json;
    }

    /// <summary>
    /// For modules that must exist once per process: destroys this module's object and returns true when another
    /// live object already holds a module of this type; otherwise records this one and returns false.
    /// </summary>
    public bool DestroyIfExists()
    {
        var type = GetType();
        lock (instances)
        {
            if (instances.TryGetValue(type, out var holder) && EngineObject.IsAlive(holder) && !ReferenceEquals(holder, GameObject))
            {
                Destroy(GameObject);
                return true;
            }
            instances[type] = GameObject;
            return false;
        }
    }

    private static string JoinNames(List<Type> types)
    {
        var names = new string[types.Count];
        for (var i = 0; i < names.Length; i++)
            names[i] = types[i].Name;
        return string.Join(", ", names);
    }

    private static CvnJson NameArray(List<Type> types)
    {
        var array = CvnJson.EmptyArray;
        foreach (var type in types)
            array.Add(type.Name);
        return array;
    }
}
