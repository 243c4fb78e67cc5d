namespace Scalo.Engine;

/// <summary>When a start-up hook runs.</summary>
public enum StartupPhase
{
    /// <summary>Before the first scene loads.</summary>
    BeforeSceneLoad,

    /// <summary>After the first scene has loaded (its objects are awake), before its first frame.</summary>
    AfterSceneLoad,
}

/// <summary>Start-up hooks, registered explicitly. Within a phase they run by order, then by registration.</summary>
public sealed class StartupHooks
{
    private readonly List<(StartupPhase Phase, int Order, int Seq, string Name, Action<EngineHost> Hook)> hooks = new();

    /// <summary>Registers a hook; <paramref name="name"/> appears in the log if it fails.</summary>
    public void Register(StartupPhase phase, string name, Action<EngineHost> hook, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(hook);
        hooks.Add((phase, order, hooks.Count, name, hook));
    }

    /// <summary>Number of hooks registered.</summary>
    public int Count => hooks.Count;

    internal void Run(StartupPhase phase, EngineHost host)
    {
        var chosen = hooks.Where(h => h.Phase == phase).OrderBy(h => h.Order).ThenBy(h => h.Seq).ToList();
        foreach (var h in chosen)
        {
            try { h.Hook(host); }
            catch (Exception e) { host.Log.Exception(e, $"Start-up hook '{h.Name}' failed"); }
        }
    }
}
