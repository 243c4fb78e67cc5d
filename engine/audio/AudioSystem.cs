namespace Scalo.Engine.Audio;

/// <summary>
/// The sound model of one host: its enabled sources and listener, the listener's volume and pause. At the start
/// of every frame it moves each playing source by the real time that passed (never the scaled time); the host's
/// audio back end then renders that state (nothing headless, the sound device in the window client).
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private float listenerVolume = 1f;

    private AudioSystem() { }

    /// <summary>The audio model of a host (made on first use).</summary>
    public static AudioSystem For(EngineHost host)
    {
        var s = host.GetSystem<AudioSystem>();
        if (s is not null) return s;
        s = new AudioSystem();
        host.AddSystem(s);
        return s;
    }

    /// <summary>The enabled sources, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>The listener spatial sources are heard from (the first enabled one), or null.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    /// <summary>Master loudness 0..1 of everything heard.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f)
            : throw new ArgumentException($"AudioSystem.ListenerVolume: {value} is not finite.", nameof(value));
    }

    /// <summary>Holds every source except those that ignore the listener pause.</summary>
    public bool ListenerPaused { get; set; }

    /// <summary>Whether a source is held this frame by the listener pause.</summary>
    public bool IsHeld(AudioSource source) => ListenerPaused && !source.IgnoreListenerPause;

    internal float Loudness(AudioSource s)
    {
        float gain = s.Volume * listenerVolume * s.DistanceGain(Listener);
        return s.OutputMixerGroup is { } g ? gain * g.Gain : gain;
    }

    /// <summary>Moves every playing source on by <paramref name="realSeconds"/> (the loop does this each frame).</summary>
    public void Advance(double realSeconds)
    {
        if (!(realSeconds > 0))
            return;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.playing && !s.paused && !IsHeld(s))
                s.Advance(realSeconds);
        }
    }

    void IEngineSystem.BeginFrame(EngineHost host) => Advance(host.Time.UnscaledDeltaTicks / (double)TimeSpan.TicksPerSecond);

    void IEngineSystem.Shutdown(EngineHost host)
    {
        sources.Clear();
        listeners.Clear();
    }

    internal void AddSource(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void RemoveSource(AudioSource s) => sources.Remove(s);

    internal void AddListener(AudioListener l)
    {
        if (!listeners.Contains(l)) listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);
}
