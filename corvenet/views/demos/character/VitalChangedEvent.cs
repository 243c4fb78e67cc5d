using Scalo.Engine;

namespace Corvenet.Bridges.RoomSync.Character;

/// <summary>The listeners of a character's vital value reports; a listener that throws is logged and the others still run.</summary>
public sealed class VitalChangedEvent
{
    private readonly List<VitalChangeFloatDelegate> listeners = new();

    /// <summary>Adds a listener.</summary>
    public void AddListener(VitalChangeFloatDelegate listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes the first equal listener.</summary>
    public void RemoveListener(VitalChangeFloatDelegate listener) => listeners.Remove(listener);

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Calls every listener in order.</summary>
    public void Invoke(EngineHost host, short key, float value)
    {
        if (listeners.Count == 0)
            return;
        foreach (var listener in listeners.ToArray())
        {
            try { listener(key, value); }
            catch (Exception e) { host.Log.Exception(e, "A vital value listener failed"); }
        }
    }
}
