namespace Scalo.Game.Levels.Building;

/// <summary>
/// An event a level wires without code: the file lists actions, each a target object and what to do to it
/// ([{ "target": "door", "call": "SetActive", "value": false }]), and code may add listeners of its own.
/// A call names the object's SetActive or a public method of one of its components taking no value or one.
/// Runs on the main thread, where the component raising it runs; a failing action is logged and the rest still run.
/// </summary>
public sealed class LevelEvent
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = Array.Empty<Action>();
    private bool changed;

    /// <summary>Raised when the event is invoked, after the file's actions; called on the main thread.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        changed = true;
    }

    /// <summary>Removes a listener added before.</summary>
    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener))
            changed = true;
    }

    /// <summary>Number of actions and listeners.</summary>
    public int Count => listeners.Count;

    /// <summary>Runs every action and listener once, in order; a failure is logged through <paramref name="log"/>.</summary>
    public void Invoke(Scalo.Engine.EngineLog? log = null)
    {
        if (changed)
        {
            snapshot = listeners.ToArray();
            changed = false;
        }
        foreach (var a in snapshot)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                if (log is null)
                    throw;
                log.Exception(e, "A level event's action failed");
            }
        }
    }
}
