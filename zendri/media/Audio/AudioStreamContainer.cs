using Scalo.Engine;
using Scalo.Engine.Audio;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Events;
using Zendri.Framework.Runtime;

namespace Zendri.Media.Audio;

/// <summary>
/// One audio group: its pooled streams on a holder object kept across scene loads, its stored volume and mute,
/// and, for a solo group, one sound at a time. Main thread.
/// </summary>
public sealed class AudioStreamContainer
{
    /// <summary>The stored group volume's key prefix (the group name follows).</summary>
    public const string VolumeKey = "zendrigroupvolume";

    /// <summary>The stored group mute's key prefix (the group name follows).</summary>
    public const string MutedKey = "zendrigroupmuted";

    /// <summary>Streams a group may hold before development runs list them.</summary>
    public const int StreamsBeforeDiagnostic = 16;

    /// <summary>The group name.</summary>
    public readonly string stream_type_name;

    /// <summary>The group's settings.</summary>
    public readonly AudioGroupSettings group_settings;

    /// <summary>The holder of the group's pooled sources.</summary>
    public readonly GameObject src_parent;

    /// <summary>The group's streams.</summary>
    public readonly List<AudioStream> elements = new();

    /// <summary>The stored group volume (read only).</summary>
    public float volume;

    /// <summary>Muted.</summary>
    public bool mute;

    /// <summary>One sound at a time.</summary>
    public bool solo_playing;

    private bool handle_time_scale;

    // Where the next search for an idle stream starts.
    private int nextEmpty;

    /// <summary>Called after sounds were stopped: (clip name or null, how many).</summary>
    public Action<string?, int>? OnStopSound;

    /// <summary>Raised with the new mute flag. Main thread.</summary>
    public SafeEvent<Action<bool>>? groupMuted;

    /// <summary>Makes the group <paramref name="name"/> with its stored volume and mute.</summary>
    public AudioStreamContainer(string name, AudioGroupSettings settings)
    {
        stream_type_name = name;
        group_settings = settings;
        var host = ZendriHost.Current;
        volume = host.Settings.GetFloat(VolumeKey + name, 1f);
        mute = host.Settings.GetInt(MutedKey + name, 0) == 1;
        solo_playing = settings.isSoloGroup;
        src_parent = host.CreateObject(name);
        host.Scenes.MakePersistent(src_parent);
    }

    /// <summary>Whether the streams' rates follow the time scale; setting it resets every source to its own rate.</summary>
    public bool HandleTimeScale
    {
        get => handle_time_scale;
        set
        {
            handle_time_scale = value;
            foreach (var s in elements)
                if (s.src is { } src)
                    src.Pitch = s.pitch_self;
        }
    }

    /// <summary>Whether the group keeps playing through transitions.</summary>
    public bool IsMusicLike() => group_settings.isMusicLike;

    /// <summary>Whether the group is muted.</summary>
    public bool IsMuted() => mute;

    /// <summary>The group volume × its multiplier.</summary>
    public float VolumeMultiplierForStreams() => volume * group_settings.volume_multiplier;

    /// <summary>Stops every stream (fading over <paramref name="fade_duration"/>).</summary>
    public void StopSounds(float fade_duration)
    {
        int n = elements.Count;
        for (int i = elements.Count - 1; i >= 0; i--)
            if (i < elements.Count)
                elements[i].Stop(fade_duration);
        CallOnStop(null, n);
    }

    /// <summary>In a solo group, stops every sound but those with a completion listener, which play on (logged).</summary>
    public void OnPrepareNewSound()
    {
        if (!solo_playing)
            return;
        int stopped = 0;
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            if (i >= elements.Count)
                continue;
            var s = elements[i];
            if (!s.playing)
                continue;
            if (s.OnComplete is not null)
            {
                ZendriDebugExtensions.Error(ZendriDebug.Audio, "[" + stream_type_name + "] Sound " + s.GetClipName() + " cannot be stopped due to SOLO playback, as it has listeners for OnComplete.");
                continue;
            }
            s.Stop();
            stopped++;
        }
        CallOnStop(null, stopped);
    }

    private void CallOnStop(string? name, int count)
    {
        try
        {
            OnStopSound?.Invoke(name, count);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Audio group " + stream_type_name);
        }
    }

    /// <summary>The handle of the stream playing <paramref name="snd_name"/>, or null.</summary>
    public PlayingSound? GetPlaying(string snd_name)
    {
        foreach (var s in elements)
            if (s.IsPlayingClip(snd_name, true))
                return new PlayingSound(s);
        return null;
    }

    /// <summary>An idle pooled stream, or a new one over a new source on the holder.</summary>
    public AudioStream GetEmpty()
    {
        // The search starts after the stream handed out last: sounds started one after another find the next
        // idle stream at once instead of walking past every one still playing.
        int n = elements.Count;
        int start = nextEmpty < n ? nextEmpty : 0;
        for (int k = 0; k < n; k++)
        {
            int i = start + k < n ? start + k : start + k - n;
            var s = elements[i];
            if (!s.playing && s.src is not null && !s.src.IsDestroyed && s.IsAttachedTo(src_parent))
            {
                nextEmpty = i + 1;
                return s;
            }
        }
        ZendriDebugExtensions.Log(ZendriDebug.Audio, "Creating new stream on group " + stream_type_name);
        var stream = new AudioStream(src_parent.AddComponent<AudioSource>(), this);
        BindStream(stream);
        return stream;
    }

    /// <summary>Adds a stream to the group.</summary>
    public void BindStream(AudioStream stream)
    {
        stream.container = this;
        if (!elements.Contains(stream))
            elements.Add(stream);
    }

    /// <summary>Removes a stream from the group.</summary>
    public void UnbindStream(AudioStream stream) => elements.Remove(stream);

    /// <summary>Mutes or unmutes the group (stored when <paramref name="save_prefs"/>); streams that mute themselves keep their own.</summary>
    public void Mute(bool value, bool save_prefs)
    {
        mute = value;
        if (save_prefs)
        {
            ZendriHost.Current.Settings.SetInt(MutedKey + stream_type_name, value ? 1 : 0);
            NextFrameCall.SavePrefs();
        }
        foreach (var s in elements)
            if (!s.mute_self && s.src is { } src)
                src.Mute = value;
        groupMuted?.Invoke(value);
    }
}
