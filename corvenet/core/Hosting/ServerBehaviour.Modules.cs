namespace Corvenet.Core;

public partial class ServerBehaviour
{
    /// <inheritdoc />
    public virtual T? GetModule<T>() where T : class => modules.Get<T>();

    /// <summary>Adds a module under its exact type; a second module of one type is refused.</summary>
    /// <exception cref="InvalidOperationException">"A module already exists in the server: " + the type's full name.</exception>
    public virtual void AddModule(IBaseServerModule module) => modules.Add(module);

    /// <summary>Adds a module, then runs <see cref="InitializeModules"/>.</summary>
    public virtual bool AddModuleAndInitialize(IBaseServerModule module)
    {
        AddModule(module);
        return InitializeModules();
    }

    /// <summary>Whether a module of that module's exact type is added.</summary>
    public virtual bool ContainsModule(IBaseServerModule module) => modules.Contains(module);

    /// <summary>
    /// Initializes the added modules in passes, each after its dependencies (optional ones are dropped only when a
    /// pass makes no progress). Main thread only. A module's initialization error reaches the caller.
    /// </summary>
    /// <returns>True when no module is left uninitialized.</returns>
    public virtual bool InitializeModules()
    {
        if (!Host.IsMainThread)
            throw new InvalidOperationException("Server modules are initialized on the main thread.");
        return modules.InitializeAll(module =>
        {
            module.Server = this;
            module.Initialize(this);
        });
    }

    /// <summary>The initialized modules, in the order added.</summary>
    public virtual List<IBaseServerModule> GetInitializedModules() => modules.GetInitialized();

    /// <summary>The modules not initialized (yet), in the order added.</summary>
    public virtual List<IBaseServerModule> GetUninitializedModules() => modules.GetUninitialized();

    /// <summary>
    /// Adds the active modules of this object and its children (in hierarchy order), or of every loaded scene,
    /// and initializes them. Nothing happens unless <see cref="lookForModules"/>.
    /// </summary>
    protected virtual void LookForModules()
    {
        if (!lookForModules)
            return;
        var found = lookInChildrenOnly
            ? GameObject.GetComponentsInChildren<BaseServerModule>()
            : Host.FindObjectsOfType<BaseServerModule>();
        foreach (var module in found)
            AddModule(module);
        if (InitializeModules())
            return;
        var names = new List<string>();
        foreach (var module in GetUninitializedModules())
            names.Add(module.GetType().FullName ?? module.GetType().Name);
        logger.Warn("Some of the " + GetType().Name.FromCamelcase().Trim() + " modules failed to initialize: \n" + string.Join(" \n", names));
    }
}
