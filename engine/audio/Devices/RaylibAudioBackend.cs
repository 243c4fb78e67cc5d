using Raylib_cs;

namespace Scalo.Engine.Audio.Devices;

/// <summary>
/// Renders the host's audio model on the sound device through Raylib: one sound per clip, and per playing source
/// an alias of it whose pause, volume and pitch follow the source. The model keeps the time: when it wraps a
/// loop the alias starts again, when it ends or stops the alias goes. A device that will not open is logged once;
/// sound is then off and everything else goes on. The window client uses it; servers never load it.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public Sound Sound;
        public bool IsAlias, Started, Paused;
        public int Generation, Wraps, Seen;
        public float Volume = -1f, Pitch = -1f;
    }

    private readonly Dictionary<AudioClip, Sound> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> gone = new();
    private readonly Func<bool> openDevice;
    private int deviceState; // 0 not tried, 1 open, -1 would not open
    private int frame;

    /// <summary>A back end that opens the default sound device on first use.</summary>
    public RaylibAudioBackend() : this(null) { }

    internal RaylibAudioBackend(Func<bool>? openDevice) => this.openDevice = openDevice ?? OpenDevice;

    /// <summary>Whether the device is open (false before the first sound and when it would not open).</summary>
    public bool DeviceReady => deviceState == 1;

    /// <summary>Number of sources the device is rendering now.</summary>
    public int VoiceCount => voices.Count;

    private static bool OpenDevice()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    /// <inheritdoc />
    public void Update(EngineHost host, float unscaledDeltaTime)
    {
        var model = host.GetSystem<AudioSystem>();
        if (model is null || deviceState < 0)
            return;
        if (deviceState == 0)
        {
            if (model.Sources.Count == 0)
                return; // open the device only once something may sound
            deviceState = openDevice() ? 1 : -1;
            if (deviceState < 0)
            {
                host.Log.Warning("Audio: the sound device could not be opened; sound is off (the game's audio timing goes on).");
                return;
            }
        }
        frame++;
        var sources = model.Sources;
        for (int i = 0; i < sources.Count; i++)
            Render(model, sources[i]);
        foreach (var (source, voice) in voices)
            if (voice.Seen != frame)
                gone.Add(source); // disabled or destroyed since the last frame
        for (int i = 0; i < gone.Count; i++)
            Release(gone[i]);
        gone.Clear();
    }

    private void Render(AudioSystem model, AudioSource source)
    {
        voices.TryGetValue(source, out var v);
        if (!source.playing || source.Clip is not { SampleCount: > 0 } clip)
        {
            if (v is not null) Release(source);
            return;
        }
        if (v is not null && v.Generation != source.Generation)
        {
            Release(source); // played again: a fresh voice from the new start
            v = null;
        }
        if (v is null)
        {
            v = Start(clip, source.position);
            v.Generation = source.Generation;
            v.Wraps = source.Wraps;
            voices[source] = v;
        }
        else if (v.Wraps != source.Wraps)
        {
            // The model wrapped the loop: the clip plays again from its start.
            if (!v.IsAlias)
            {
                Raylib.UnloadSound(v.Sound);
                v.Sound = Raylib.LoadSoundAlias(Base(clip));
                v.IsAlias = true;
                v.Volume = v.Pitch = -1f;
            }
            v.Wraps = source.Wraps;
            v.Started = false;
        }
        v.Seen = frame;

        float volume = source.EffectiveVolume;
        if (volume != v.Volume)
        {
            Raylib.SetSoundVolume(v.Sound, volume);
            v.Volume = volume;
        }
        float pitch = source.Pitch;
        if (pitch > 0f && pitch != v.Pitch)
        {
            Raylib.SetSoundPitch(v.Sound, pitch);
            v.Pitch = pitch;
        }
        bool hold = source.paused || model.IsHeld(source) || pitch <= 0f;
        if (!v.Started)
        {
            if (hold)
                return; // not a sample reaches the device before the hold ends
            Raylib.PlaySound(v.Sound);
            v.Started = true;
            v.Paused = false;
            return;
        }
        if (hold == v.Paused)
            return;
        if (hold) Raylib.PauseSound(v.Sound);
        else Raylib.ResumeSound(v.Sound);
        v.Paused = hold;
    }

    // A voice from the clip's start shares the clip's samples; one from further in gets a copy of the rest.
    private Voice Start(AudioClip clip, double position)
    {
        int skip = (int)(position * clip.Frequency);
        if (skip <= 0 || skip >= clip.SampleCount)
            return new Voice { Sound = Raylib.LoadSoundAlias(Base(clip)), IsAlias = true };
        fixed (float* p = clip.RawSamples)
            return new Voice { Sound = Load(clip, p + (long)skip * clip.Channels, clip.SampleCount - skip), IsAlias = false };
    }

    private Sound Base(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var s))
            return s;
        fixed (float* p = clip.RawSamples)
            s = Load(clip, p, clip.SampleCount);
        clips[clip] = s;
        return s;
    }

    // Raylib copies the frames into its own buffer, so the clip's array need not stay pinned.
    private static Sound Load(AudioClip clip, float* frames, int count)
    {
        var wave = new Wave { SampleCount = (uint)count, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = frames };
        return Raylib.LoadSoundFromWave(wave);
    }

    private void Release(AudioSource source)
    {
        if (!voices.Remove(source, out var v))
            return;
        Raylib.StopSound(v.Sound);
        if (v.IsAlias) Raylib.UnloadSoundAlias(v.Sound);
        else Raylib.UnloadSound(v.Sound);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (deviceState != 1)
            return;
        foreach (var source in voices.Keys.ToList())
            Release(source);
        foreach (var s in clips.Values)
            Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.CloseAudioDevice();
        deviceState = 0;
    }
}
