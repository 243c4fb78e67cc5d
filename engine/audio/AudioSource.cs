using Scalo.Engine.Mathematics;

namespace Scalo.Engine.Audio;

/// <summary>
/// Plays a clip. The managed model owns its timing: the position moves by real time × pitch (the time scale
/// never touches it), a looping source wraps, a source that ends stops at position 0, and the listener pause
/// holds every source but those that ignore it. A sound device only renders this state, so timing is the same
/// with sound or in silence. Disabling the component stops it. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f, pitch = 1f, spatialBlend, minDistance = 1f, maxDistance = 500f;
    internal bool playing, paused;
    internal double position;
    internal int Generation, Wraps;

    /// <summary>The clip it plays; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    /// <summary>Whether the clip repeats.</summary>
    public bool Loop { get; set; }

    /// <summary>Loudness 0..1.</summary>
    public float Volume { get => volume; set => volume = Math.Clamp(Finite(value, "Volume"), 0f, 1f); }

    /// <summary>Playback rate 0..3 (1 normal, 2 an octave up and twice as fast, 0 holds it).</summary>
    public float Pitch { get => pitch; set => pitch = Math.Clamp(Finite(value, "Pitch"), 0f, 3f); }

    /// <summary>Silenced, while time goes on.</summary>
    public bool Mute { get; set; }

    /// <summary>Plays on while the listener is paused (menu clicks in a paused game).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>0 plays everywhere alike; 1 fades fully with the distance to the listener.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Math.Clamp(Finite(value, "SpatialBlend"), 0f, 1f); }

    /// <summary>Distance up to which a spatial source is at full loudness.</summary>
    public float MinDistance { get => minDistance; set => minDistance = Math.Max(0f, Finite(value, "MinDistance")); }

    /// <summary>Distance at which a spatial source has faded out.</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = Math.Max(0f, Finite(value, "MaxDistance")); }

    /// <summary>The mixer group it plays through, or null for none.</summary>
    public AudioMixerGroup? OutputMixerGroup { get; set; }

    /// <summary>Started and neither stopped, ended nor paused by <see cref="Pause"/> (still true while the listener pause holds it).</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>Paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => playing && paused;

    /// <summary>Playback position in seconds; setting it clamps into the clip.</summary>
    public float Position
    {
        get => (float)position;
        set => position = clip is null ? 0 : Math.Clamp(Finite(value, "Position"), 0f, clip.Length);
    }

    /// <summary>Position in frames of the clip.</summary>
    public int TimeSamples
    {
        get => clip is null ? 0 : Math.Min(clip.SampleCount, (int)(position * clip.Frequency));
        set => position = clip is null ? 0 : Math.Clamp(value, 0, clip.SampleCount) / (double)clip.Frequency;
    }

    /// <summary>
    /// Starts the clip from the current <see cref="Position"/> if it was set while stopped, else from 0; a playing
    /// source restarts. A disabled source (or one on an inactive object) warns and does not play.
    /// </summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            // The model advances enabled sources only: a play here would report "playing" forever.
            Host.Log.Warning($"AudioSource.Play on '{Name}': the source is disabled or its object inactive; nothing plays.");
            return;
        }
        if (IsPlaying || IsPaused) position = 0;
        playing = true;
        paused = false;
        Generation++;
        Wraps = 0;
        if (clip is null || clip.SampleCount == 0)
            End(); // nothing to hear: over at once, as a clip that ended
    }

    /// <summary>Stops and goes back to position 0.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
    }

    /// <summary>Holds the position until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (playing) paused = true;
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void UnPause() => paused = false;

    /// <summary>How loud it is heard now: volume, mute, mixer groups, listener volume and distance.</summary>
    public float EffectiveVolume => Mute ? 0f : AudioSystem.For(Host).Loudness(this);

    private const double EndTolerance = 1e-9;

    internal void Advance(double seconds)
    {
        var c = clip;
        if (c is null || c.SampleCount == 0)
        {
            End();
            return;
        }
        position += seconds * pitch;
        double length = c.SampleCount / (double)c.Frequency;
        // Frame times summed in binary fall a hair short of decimal lengths (ten 20 ms frames < 0.2 s): within a
        // nanosecond counts as the end, so a clip ends on the frame its length says.
        if (position < length - EndTolerance)
            return;
        if (Loop)
        {
            double loops = Math.Max(1, Math.Floor((position + EndTolerance) / length));
            position = Math.Max(0, position - loops * length);
            Wraps += (int)loops;
        }
        else
        {
            End();
        }
    }

    private void End()
    {
        playing = false;
        paused = false;
        position = 0;
    }

    /// <inheritdoc />
    protected override void OnEnable() => AudioSystem.For(Host).AddSource(this);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Stop();
        AudioSystem.For(Host).RemoveSource(this);
    }

    private float Finite(float value, string what) =>
        float.IsFinite(value) ? value : throw new ArgumentException($"AudioSource.{what} on '{Name}': {value} is not finite.", nameof(value));

    internal float DistanceGain(AudioListener? listener)
    {
        if (spatialBlend <= 0f || listener is null)
            return 1f;
        float d = (Transform.Position - listener.Transform.Position).Length();
        float fade = d <= minDistance ? 1f : d >= maxDistance ? 0f : 1f - (d - minDistance) / (maxDistance - minDistance);
        return MathUtil.LerpUnclamped(1f, fade, spatialBlend);
    }
}
