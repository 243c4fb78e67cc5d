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
    // Entries are a class and the phase is chosen with a plain loop: every process runs this once while it starts,
    // and sorting value tuples through LINQ compiled some forty generic methods on the spot (about 10 ms of a
    // room's start), which code over a class shares ahead of time.
    private sealed class Entry(StartupPhase phase, int order, string name, Action<EngineHost> hook)
    {
        public readonly StartupPhase Phase = phase;
        public readonly int Order = order;
        public readonly string Name = name;
        public readonly Action<EngineHost> Hook = hook;
    }

    private readonly List<Entry> hooks = new();

    /// <summary>Registers a hook; <paramref name="name"/> appears in the log if it fails.</summary>
    public void Register(StartupPhase phase, string name, Action<EngineHost> hook, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(hook);
        hooks.Add(new Entry(phase, order, name, hook));
    }

    /// <summary>Number of hooks registered.</summary>
    public int Count => hooks.Count;

    internal void Run(StartupPhase phase, EngineHost host)
    {
        var chosen = new List<Entry>(hooks.Count);
        foreach (var h in hooks)
        {
            if (h.Phase != phase)
                continue;
            // Insertion keeps registration order among equal orders (entries arrive in registration order).
            int at = chosen.Count;
            while (at > 0 && chosen[at - 1].Order > h.Order)
                at--;
            chosen.Insert(at, h);
        }
        foreach (var h in chosen)
        {
            try { h.Hook(host); }
            catch (Exception e) { host.Log.Exception(e, $"Start-up hook '{h.Name}' failed"); }
        }
    }
}
