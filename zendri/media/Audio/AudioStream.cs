using System.Collections;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Events;
using Zendri.Framework.Runtime;
using Zendri.Framework.Settings;

namespace Zendri.Media.Audio;

/// <summary>
/// One engine audio source of a group and the request it plays: a single clip or a sequence of clips with pauses.
/// It fades, stops, completes and tells its listeners. Idle streams wait in their group's pool. Main thread.
/// </summary>
public sealed class AudioStream
{
    /// <summary>The engine source.</summary>
    public AudioSource? src;

    /// <summary>The group it belongs to.</summary>
    public AudioStreamContainer? container;

    /// <summary>Playing a request.</summary>
    public bool playing;

    /// <summary>Paused by its owner.</summary>
    public bool paused;

    /// <summary>A stream that mutes itself ignores group mutes.</summary>
    public bool mute_self;

    /// <summary>The request's own loudness.</summary>
    public float volume_self = 1f;

    /// <summary>The request's own rate (before the time scale).</summary>
    public float pitch_self = 1f;

    /// <summary>Runs once when the sound completes.</summary>
    public Action? OnComplete;

    /// <summary>Raised once when the sound stops; handlers are removed before they run.</summary>
    public SafeEvent<Action>? OnStop;

    /// <summary>The running sequence, or null.</summary>
    public AudioSequenceStream? sequence_playing;

    /// <summary>
    /// While a single clip is followed to its end: the host's end monitor, the one routine that follows every such
    /// stream; otherwise null. Stop following with <see cref="KillSoundStopMonitor"/> (stopping the routine itself
    /// would stop it for every stream).
    /// </summary>
    public Routine? sound_stop_monitor;

    /// <summary>The running fade, or null.</summary>
    public Routine? smooth_volume_change_action;

    private readonly Action stopAction;

    /// <summary>A stream over <paramref name="source"/> in <paramref name="group"/>.</summary>
    public AudioStream(AudioSource? source, AudioStreamContainer? group)
    {
        src = source;
        container = group;
        stopAction = Stop;
    }

    /// <summary>A stream counts as true while it has a source.</summary>
    public static implicit operator bool(AudioStream? s) => s?.src is not null;

    private bool HandlesTimeScale => container is { HandleTimeScale: true } && src is { IgnoreListenerPause: false };

    /// <summary>Plays <paramref name="handler"/>'s request: its first clip alone when <paramref name="firstOnly"/>, else as a sequence.</summary>
    public PlayingSound Play(AudioHandler handler, bool firstOnly)
    {
        var s = src;
        if (s is null)
        {
            ZendriDebugExtensions.Error(ZendriDebug.Audio, "AudioStream.Play was called without a sound source.");
            return PlayingSound.Empty;
        }
        OnComplete = handler.complete_action;
        OnStop?.Clear();
        OnStop += handler.stop_action;
        s.IgnoreListenerPause = handler.ignore_pause;
        s.OutputMixerGroup = handler.mixer_group;
        SetPitch(handler.pitch);
        s.Mute = container?.mute ?? false;
        mute_self = false;
        playing = true;
        paused = false;
        SetVolume(handler.volume);
        if (firstOnly)
        {
            s.Loop = handler.loop;
            var clip = handler.FirstClip;
            s.Clip = clip;
            s.Position = handler.start_time > 0 && clip is { Length: > 0 } ? handler.start_time % clip.Length : 0f;
            s.Play();
            if (!handler.loop && handler.managed_call_stop)
                StartSoundStopMonitor();
            LogClip("Play");
        }
        else
        {
            s.Loop = false;
            s.Position = 0;
            sequence_playing = new AudioSequenceStream(this, handler);
            sequence_playing.Run();
            if (ZendriDebugExtensions.IsEnabled(ZendriDebug.Audio))
                ZendriDebugExtensions.Log(ZendriDebug.Audio, "Playing sequence " + sequence_playing.ClipNames());
        }
        return new PlayingSound(this);
    }

    /// <summary>Sets the request's loudness; the source hears it under the group's volume and multiplier.</summary>
    public void SetVolume(float v)
    {
        volume_self = v;
        if (src is { } s)
            s.Volume = Math.Clamp((container?.VolumeMultiplierForStreams() ?? 1f) * v, 0f, 1f);
    }

    /// <summary>Sets the request's rate; groups that follow the time scale scale it.</summary>
    public void SetPitch(float p)
    {
        pitch_self = p;
        if (src is { } s)
            s.Pitch = HandlesTimeScale ? p * s.Host.Time.TimeScale : p;
    }

    /// <summary>
    /// Sets the repetitions: of a sequence, its repeat count; of a single clip, 0 or 1 play once, a negative count
    /// loops, and 2 or more is refused (a started clip cannot count its loops).
    /// </summary>
    public void SetLoops(int n)
    {
        if (src is not { } s)
            return;
        if (sequence_playing is { } seq)
        {
            s.Loop = false;
            seq.repeats = n;
            return;
        }
        if (n >= 0)
        {
            s.Loop = false;
            if (n >= 2)
            {
                ZendriDebugExtensions.Error(ZendriDebug.Audio, "Set repetitions not supported for started single play. Try set number of repetitions before Start playback.");
                return;
            }
            StartSoundStopMonitor();
        }
        else
        {
            s.Loop = true;
            KillSoundStopMonitor();
        }
    }

    /// <summary>Sets the mixer group the source plays through.</summary>
    public void SetOutputMixerGroup(AudioMixerGroup? group)
    {
        if (src is { } s)
            s.OutputMixerGroup = group;
    }

    /// <summary>Seconds left: a sequence's full length, a clip's rest at its rate, 0.1 when not playing.</summary>
    public float GetTimeLeft()
    {
        if (!playing || src is not { } s)
            return 0.1f;
        if (sequence_playing is { } seq)
            return seq.length;
        if (s.Clip is not { } c)
            return 0.1f;
        return c.Length / (pitch_self != 0 ? pitch_self : 1f) - s.Position;
    }

    /// <summary>Whether it plays a sequence.</summary>
    public bool IsSequence() => sequence_playing is not null;

    /// <summary>Whether it plays <paramref name="clip_name"/> (any case); with <paramref name="searchInWholeSequence"/> any clip of its sequence counts.</summary>
    public bool IsPlayingClip(string clip_name, bool searchInWholeSequence)
    {
        if (!playing)
            return false;
        if (searchInWholeSequence && sequence_playing is { } seq)
            return seq.Contains(clip_name);
        return string.Equals(GetClipName(), clip_name, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Whether its source sits on <paramref name="holder"/>.</summary>
    public bool IsAttachedTo(object? holder) => src is { } s && holder is GameObject g && ReferenceEquals(s.GameObject, g);

    /// <summary>Follows a single clip to its end, then completes (followed once, however often it is asked).</summary>
    public void StartSoundStopMonitor()
    {
        if (sound_stop_monitor is { IsRunning: true } && watchingEnd)
            return;
        endWait ??= new WaitForEndAudio(this);
        sound_stop_monitor = AudioEndMonitor.Watch(this, src?.Host ?? ZendriHost.Current);
    }

    /// <summary>Stops following the clip's end.</summary>
    public void KillSoundStopMonitor()
    {
        sound_stop_monitor = null;
        watchingEnd = false;
    }

    // Kept by the host's end monitor: whether the end is followed, from which frame, and whether the monitor's
    // list holds this stream (it drops streams no longer followed after each pass).
    internal bool watchingEnd, inEndList;
    internal long watchFrom;
    internal WaitForEndAudio? endWait;
    internal AudioEndMonitor? endMonitor;

    // The handles given out for the current sound; they empty when it stops.
    internal readonly List<PlayingSound> handles = new();

    /// <summary>Moves the volume to <paramref name="target"/> over <paramref name="duration"/> seconds, then calls <paramref name="callback"/>.</summary>
    public void SetSmoothVolume(float duration, float target, Action? callback)
    {
        var running = smooth_volume_change_action;
        smooth_volume_change_action = null;
        running?.Stop();
        if (duration > 0)
        {
            smooth_volume_change_action = CoroutineHandler.Start(Fade(duration, Math.Clamp(target, 0f, 1f), callback));
            return;
        }
        SetVolume(target);
        callback?.Invoke();
    }

    private IEnumerator Fade(float duration, float target, Action? callback)
    {
        float speed = Math.Abs(volume_self - target) / duration;
        while (true)
        {
            yield return null;
            var time = ZendriHost.Current.Time;
            float dt = src is { IgnoreListenerPause: true } ? time.UnscaledDeltaTime : time.DeltaTime;
            float next = volume_self < target ? Math.Min(target, volume_self + speed * dt) : Math.Max(target, volume_self - speed * dt);
            SetVolume(next);
            if (next == target)
                break;
        }
        smooth_volume_change_action = null;
        callback?.Invoke();
    }

    /// <summary>Fades out over <paramref name="fade_duration"/> (at most the time left of a clip that does not loop), then stops.</summary>
    public void Stop(float fade_duration)
    {
        if (src is not { } s)
        {
            Stop();
            return;
        }
        if (!s.Loop)
            fade_duration = Math.Min(fade_duration, GetTimeLeft());
        SetSmoothVolume(fade_duration, 0f, stopAction);
    }

    /// <summary>Stops at once: back to the pool (a source the caller supplied leaves the group), listeners told.</summary>
    public void Stop()
    {
        if (!playing)
            return;
        var fade = smooth_volume_change_action;
        smooth_volume_change_action = null;
        fade?.Stop();
        if (sequence_playing is { } seq)
        {
            sequence_playing = null;
            seq.Stop();
        }
        if (container is { } g && !IsAttachedTo(g.src_parent))
            g.UnbindStream(this);
        KillSoundStopMonitor();
        playing = false;
        paused = false;
        if (src is { } s)
        {
            s.Stop();
            LogClip("Stopped");
            s.Clip = null;
        }
        else
            ZendriDebugExtensions.Error(ZendriDebug.Audio, "AudioStream.Stop was called without a sound source.");
        OnComplete = null;
        // The handles empty before the stop listeners run, so a listener sees its sound gone.
        for (int i = 0; i < handles.Count; i++)
            handles[i].Dispose();
        handles.Clear();
        OnStop?.InvokeAndClear();
    }

    // The settings asset of the source's host, looked up once per host: every play asks it for the diagnostics
    // switch. A host loads its asset once, so the object stays that host's.
    private EngineHost? settingsHost;
    private ZendriSettingsData? settingsData;

    private ZendriSettingsData SettingsOf(AudioSource? source)
    {
        if (source is null)
            return ZendriSettings.settings;
        var host = source.Host;
        if (!ReferenceEquals(host, settingsHost) || settingsData is null)
        {
            settingsData = ZendriSettings.Init(host);
            settingsHost = host;
        }
        return settingsData;
    }

    /// <summary>The current clip's name (empty without one).</summary>
    public string GetClipName() => src?.Clip?.Name ?? "";

    /// <summary>Completes the sound: stops it, then runs its completion action.</summary>
    public void CompleteStream()
    {
        if (!playing)
            return;
        var action = OnComplete;
        OnComplete = null;
        LogClip("Completed");
        Stop();
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Audio On Complete");
        }
    }

    /// <summary>A line about this stream when the settings asset turns audio diagnostics on.</summary>
    public void LogClip(string msg, bool error = false)
    {
        if (!SettingsOf(src).audio_controller_debug)
            return;
        var text = "Audio: " + (src is { } s ? s.Name : "source is missing") + " [" + GetClipName() + "] " + msg;
        if (error)
            ZendriDebugExtensions.Error(ZendriDebug.Audio, text);
        else
            ZendriDebugExtensions.Log(ZendriDebug.Audio, text);
    }
}
