namespace Scalo.Engine.UI;

/// <summary>
/// A list of callbacks raised by a control (click, value changed). Listeners added in code can be removed again;
/// persistent ones, set up with the scene, stay (RemoveAllListeners leaves them). A listener that throws is logged
/// and the others still run.
/// </summary>
public class UiEvent
{
    private readonly List<Action> persistent = new();
    private readonly List<Action> runtime = new();

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action listener) => runtime.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    /// <summary>Removes the first equal listener added in code.</summary>
    public void RemoveListener(Action listener) => runtime.Remove(listener);
    /// <summary>Removes every listener added in code.</summary>
    public void RemoveAllListeners() => runtime.Clear();
    /// <summary>Adds a listener that belongs to the scene's set-up.</summary>
    public void AddPersistentListener(Action listener) => persistent.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    /// <summary>Number of listeners (both kinds).</summary>
    public int ListenerCount => persistent.Count + runtime.Count;

    /// <summary>Calls every listener: persistent ones first, then those added in code, each in order.</summary>
    public void Invoke()
    {
        Call(persistent);
        Call(runtime);
    }

    private static void Call(List<Action> list)
    {
        if (list.Count == 0) return;
        foreach (var a in list.ToArray())
        {
            try { a(); }
            catch (Exception e) { EngineHost.Current?.Log.Exception(e, "UI event listener failed"); }
        }
    }
}

/// <summary>A list of callbacks with one argument (the new value).</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> persistent = new();
    private readonly List<Action<T>> runtime = new();

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<T> listener) => runtime.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    /// <summary>Removes the first equal listener added in code.</summary>
    public void RemoveListener(Action<T> listener) => runtime.Remove(listener);
    /// <summary>Removes every listener added in code.</summary>
    public void RemoveAllListeners() => runtime.Clear();
    /// <summary>Adds a listener that belongs to the scene's set-up.</summary>
    public void AddPersistentListener(Action<T> listener) => persistent.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    /// <summary>Number of listeners (both kinds).</summary>
    public int ListenerCount => persistent.Count + runtime.Count;

    /// <summary>Calls every listener with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        Call(persistent, value);
        Call(runtime, value);
    }

    private static void Call(List<Action<T>> list, T value)
    {
        if (list.Count == 0) return;
        foreach (var a in list.ToArray())
        {
            try { a(value); }
            catch (Exception e) { EngineHost.Current?.Log.Exception(e, "UI event listener failed"); }
        }
    }
}
