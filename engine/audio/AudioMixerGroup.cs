namespace Scalo.Engine.Audio;

/// <summary>A group of a mixer: its own volume in dB, heard through every group above it.</summary>
public sealed class AudioMixerGroup
{
    private float volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Path = parent is null ? name : parent.Path + "/" + name;
    }

    /// <summary>The mixer it belongs to.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>Its name.</summary>
    public string Name { get; }

    /// <summary>The group above, or null for Master.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>"Master/…/Name".</summary>
    public string Path { get; }

    /// <summary>Its own level in dB (−80..20).</summary>
    public float VolumeDb
    {
        get => volumeDb;
        set => volumeDb = float.IsFinite(value) ? Math.Clamp(value, AudioMixer.SilentDb, AudioMixer.MaxDb)
            : throw new ArgumentException($"AudioMixerGroup.VolumeDb on '{Path}': {value} dB is not finite.", nameof(value));
    }

    /// <summary>Linear gain through this group and every group above it.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x is not null; x = x.Parent)
                g *= AudioMixer.DbToGain(x.volumeDb);
            return g;
        }
    }
}
