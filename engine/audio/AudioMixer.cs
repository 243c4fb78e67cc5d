namespace Scalo.Engine.Audio;

/// <summary>
/// Groups that sources play through, nested under "Master", and exposed parameters in decibels bound to a
/// group's volume. An unknown parameter answers false; −80 dB or less is silence. Main thread only.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The quietest level: at or below it a group is silent.</summary>
    public const float SilentDb = -80f;

    /// <summary>The loudest level a group may be raised to.</summary>
    public const float MaxDb = 20f;

    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, (AudioMixerGroup Group, float Default)> exposed = new(StringComparer.Ordinal);

    /// <summary>Makes a mixer with its "Master" group.</summary>
    public AudioMixer(string name)
    {
        Name = name ?? "";
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    /// <summary>A name for logs.</summary>
    public string Name { get; }

    /// <summary>The group every other group sits under.</summary>
    public AudioMixerGroup Master { get; }

    /// <summary>Every group, Master first.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>Adds a group under <paramref name="parent"/> (Master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parent is not null && parent.Mixer != this)
            throw new ArgumentException($"Group '{parent.Name}' belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        groups.Add(g);
        return g;
    }

    /// <summary>Groups whose path ("Master/Music/Menu") ends with <paramref name="subPath"/>.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var g in groups)
            if (g.Path == subPath || g.Path.EndsWith("/" + subPath, StringComparison.Ordinal))
                found.Add(g);
        return found.ToArray();
    }

    /// <summary>Binds a parameter name to a group's volume in dB, starting at <paramref name="defaultDb"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group, float defaultDb = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this)
            throw new ArgumentException($"Group '{group.Name}' belongs to another mixer.", nameof(group));
        if (!exposed.TryAdd(parameter, (group, ClampDb(defaultDb, "ExposeVolume"))))
            throw new ArgumentException($"Mixer '{Name}' already exposes '{parameter}'.", nameof(parameter));
        group.VolumeDb = ClampDb(defaultDb, "ExposeVolume");
    }

    /// <summary>Sets an exposed parameter in dB (clamped to −80..20); false when there is none of that name.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (parameter is null || !exposed.TryGetValue(parameter, out var e))
            return false;
        e.Group.VolumeDb = ClampDb(decibels, "SetFloat");
        return true;
    }

    /// <summary>Reads an exposed parameter in dB; false when there is none of that name.</summary>
    public bool GetFloat(string parameter, out float decibels)
    {
        if (parameter is null || !exposed.TryGetValue(parameter, out var e))
        {
            decibels = 0f;
            return false;
        }
        decibels = e.Group.VolumeDb;
        return true;
    }

    /// <summary>Puts an exposed parameter back to its default; false when there is none of that name.</summary>
    public bool ClearFloat(string parameter)
    {
        if (parameter is null || !exposed.TryGetValue(parameter, out var e))
            return false;
        e.Group.VolumeDb = e.Default;
        return true;
    }

    /// <summary>Linear gain of a level in dB: 0 dB is 1, −6.02 dB one half, −80 dB or less 0.</summary>
    public static float DbToGain(float decibels) => decibels <= SilentDb ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>The level in dB of a linear gain (−80 for 0 or less).</summary>
    public static float GainToDb(float gain) => gain <= 0f ? SilentDb : Math.Max(SilentDb, 20f * MathF.Log10(gain));

    private float ClampDb(float db, string call) =>
        float.IsFinite(db) ? Math.Clamp(db, SilentDb, MaxDb) : throw new ArgumentException($"AudioMixer.{call} on '{Name}': {db} dB is not finite.", nameof(db));
}
