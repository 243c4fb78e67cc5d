using Scalo.Engine;
using Scalo.Engine.Audio;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;
using Zendri.Framework.Scenes;
using Zendri.Framework.Settings;
using Zendri.Media.Ads;
using Zendri.Media.Localization;

namespace Zendri.Media.Audio;

/// <summary>
/// The framework's sound entry point: clip names become play requests in groups (FX, VOICE, MUSIC and the
/// product's own), the master volume lives on the listener, and while a scene transition loads new sounds are
/// refused and every group that is not music-like falls silent. Starts on first use. Main thread.
/// </summary>
public static class AudioControllerBase
{
    /// <summary>The stored master volume.</summary>
    public const string MainVolumeKey = "ZendriMainVolume";

    private sealed class State
    {
        public AudioStreamContainer[]? groups;
        public bool valid_play = true;
        public Func<bool>? isLoadingLevel;
    }

    private static State S
    {
        get
        {
            var s = ZendriHost.State<State>(ZendriHost.Current);
            if (s.groups is null)
                Init(s);
            return s;
        }
    }

    private static void Init(State s)
    {
        var host = ZendriHost.Current;
        s.valid_play = true;
        var audio = AudioSystem.For(host);
        float volume = host.Settings.GetFloat(MainVolumeKey, 1f);
        audio.ListenerVolume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        audio.ListenerPaused = false;
        AdsInterop.muteSounds = volume < 0.01f;
        var settings = ZendriSettings.settings.audio_groups ?? AudioGroupSettings.Defaults();
        var groups = new AudioStreamContainer[settings.Length];
        for (int i = 0; i < settings.Length; i++)
            groups[i] = new AudioStreamContainer(AudioGroupSettings.GetDefaultNameGroup(i), settings[i]);
        s.groups = groups;
        AudioCoreBridge.Register(AudioCoreBridge.HandleTimeScaleHook, SetHandleTimeScale);
        s.isLoadingLevel = SceneLoaderBase.IsLoadingLevel;
        SceneLoaderBase.OnScreenObscured += OnScreenObscured;
        SceneLoaderBase.OnLoadProgressChange += OnLoadProgress;
    }

    /// <summary>The groups, one per settings entry, in order.</summary>
    public static AudioStreamContainer[] groups => S.groups!;

    /// <summary>Whether a level is loading (the scene loader's answer unless replaced).</summary>
    public static Func<bool>? IsLoadingLevel
    {
        get => S.isLoadingLevel;
        set => S.isLoadingLevel = value;
    }

    private static void SetHandleTimeScale(bool handle)
    {
        foreach (var g in groups)
            g.HandleTimeScale = handle;
    }

    /// <summary>The scene loader's screen is obscured at the start of a transition: non-music sounds stop and new ones are refused.</summary>
    public static void OnScreenObscured()
    {
        ReleaseLeaveMusic();
        S.valid_play = false;
    }

    /// <summary>The scene loader reports load progress <paramref name="p"/>: sounds are allowed again past one half.</summary>
    public static void OnLoadProgress(float p) => S.valid_play = p > 0.5f;

    /// <summary>Whether sounds may start now (refusal ends once the scene loader is no longer loading).</summary>
    public static bool IsValidPlay() => IsValidPlay(S);

    private static bool IsValidPlay(State s)
    {
        if (!s.valid_play && !(s.isLoadingLevel?.Invoke() ?? false))
            s.valid_play = true;
        return s.valid_play;
    }

    /// <summary>
    /// A request for the clips named <paramref name="sound"/>: one name is one clip; several names make a sequence,
    /// where a name "||seconds" is a pause before the next clip found (a trailing one delays completion).
    /// </summary>
    public static AudioHandler Play(params string[]? sound)
    {
        if (sound is null || sound.Length == 0)
        {
            _ = S;
            ZendriDebugExtensions.Error(ZendriDebug.Audio, "ArgumentNull - Audio clip names can not be empty!");
            return new AudioHandler();
        }
        if (sound.Length == 1)
            return Play(sound[0]);
        var handler = new AudioHandler { state = S };
        var clips = new List<AudioClip?>(sound.Length);
        var intervals = new List<float>(sound.Length);
        float pending = 0f;
        foreach (var name in sound)
        {
            if (name is not null && name.StartsWith("||", StringComparison.Ordinal))
            {
                if (float.TryParse(name.AsSpan(2), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var pause))
                    pending += pause;
                continue;
            }
            var clip = name is null ? null : LocalizationManager.GetSound(name);
            if (clip is null)
                continue;
            intervals.Add(pending);
            clips.Add(clip);
            pending = 0f;
        }
        if (clips.Count == 0)
        {
            ZendriDebugExtensions.Error(ZendriDebug.Audio, "No sound was found for a queue! Sound Names: [" + string.Join(", ", sound) + "]");
            return handler;
        }
        if (pending > 0)
            intervals.Add(pending);
        handler.audio_clips = clips.ToArray();
        handler.intervals = intervals.ToArray();
        return handler;
    }

    /// <summary>A request for the one clip named <paramref name="sound"/> (the same as a one-name array, without making one).</summary>
    public static AudioHandler Play(string? sound)
    {
        var handler = new AudioHandler { state = S };
        if (sound is null)
        {
            ZendriDebugExtensions.Error(ZendriDebug.Audio, "ArgumentNull - Audio clip names can not be empty!");
            return handler;
        }
        var clip = LocalizationManager.GetSound(sound);
        if (clip is not null)
            handler.SetSingleClip(clip);
        return handler;
    }

    // The state of the host the request was made on (one look-up per play, not four); a request made with
    // new AudioHandler() looks the current host's up.
    private static State StateFor(AudioHandler h) => h.state is State { groups: not null } s ? s : S;

    internal static PlayingSound StartRequest(AudioHandler h, AudioSource? source)
    {
        int clipCount = h.ClipCount;
        if (clipCount == 0)
        {
            if (h.complete_action is { } c)
                NextFrameCall.Add(c);
            if (h.stop_action is { } st)
                NextFrameCall.Add(st);
            return PlayingSound.Empty;
        }
        var state = StateFor(h);
        if (!IsValidPlay(state))
        {
            if (h.stop_action is { } st)
                DelayedCallHandler.DelayedCallScaled(st, 1f, undestroyable: false);
            return PlayingSound.Empty;
        }
        var all = state.groups!;
        if ((uint)h.stream_group_id >= (uint)all.Length)
        {
            ZendriDebugExtensions.Error(ZendriDebug.Audio, "Audio group " + h.stream_group_id + " does not exist.");
            return PlayingSound.Empty;
        }
        var group = all[h.stream_group_id];
        if (!h.duplicates_allowed && h.FirstClip is { } first)
        {
            foreach (var s in group.elements)
            {
                if (!s.IsPlayingClip(first.Name, true))
                    continue;
                s.OnComplete += h.complete_action;
                s.OnStop += h.stop_action;
                s.SetVolume(h.volume);
                s.SetPitch(h.pitch);
                s.SetOutputMixerGroup(h.mixer_group);
                if (s.IsSequence())
                    s.SetLoops(h.repeats);
                else if (s.src is { } src)
                    src.Loop = h.loop;
                return new PlayingSound(s);
            }
        }
        group.OnPrepareNewSound();
        AudioStream stream;
        if (source is not null)
        {
            stream = new AudioStream(source, group);
            group.BindStream(stream);
        }
        else
            stream = group.GetEmpty();
        bool firstOnly = clipCount <= 1 && h.repeats <= 1 && h.intervals is null;
        var result = stream.Play(h, firstOnly);
        h.complete_action = null;
        return result;
    }

    /// <summary>Sets the master volume on the listener; when <paramref name="save_prefs"/> it is stored (a save is scheduled) and sets the ads' mute flag.</summary>
    public static void SetVolume(float volume, bool save_prefs)
    {
        _ = S;
        var host = ZendriHost.Current;
        AudioSystem.For(host).ListenerVolume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        if (!save_prefs)
            return;
        host.Settings.SetFloat(MainVolumeKey, volume);
        // Stored at once on the next frame: a crash must not lose the player's choice.
        NextFrameCall.SavePrefs();
        AdsInterop.muteSounds = volume < 0.01f;
    }

    /// <summary>Master volume 0 (muted) or 1.</summary>
    public static void Mute(bool main_mute, bool save_prefs) => SetVolume(main_mute ? 0f : 1f, save_prefs);

    /// <summary>Whether the master volume is exactly 0.</summary>
    public static bool IsMuted()
    {
        _ = S;
        return AudioSystem.For(ZendriHost.Current).ListenerVolume == 0f;
    }

    /// <summary>Pauses or resumes the listener (sounds that ignore the pause play on).</summary>
    public static void Pause(bool pause)
    {
        _ = S;
        AudioSystem.For(ZendriHost.Current).ListenerPaused = pause;
    }

    /// <summary>The group at <paramref name="index"/>.</summary>
    public static AudioStreamContainer GetGroup(int index) => groups[index];

    /// <summary>
    /// The hidden menu's utility toggle "Enable Music": on while the MUSIC group is not muted; a change mutes or
    /// unmutes the group without storing it.
    /// </summary>
    [Zendri.Framework.DebugMenu.HiddenMenuExtension(Zendri.Framework.DebugMenu.HiddenMenuExtension.Utility)]
    public static Scalo.Engine.UI.Toggle AddMuteMusicToHiddenMenu(Scalo.Engine.UI.RectTransform parent)
    {
        var music = GetGroup(2);
        return Zendri.Framework.UI.CanvasConstructor.AddToggle(parent, "Enable Music", !music.IsMuted(), (_, on) => music.Mute(!on, save_prefs: false));
    }

    /// <summary>Stops at once every sound of every group that is not music-like.</summary>
    public static void ReleaseLeaveMusic()
    {
        foreach (var g in groups)
            if (!g.IsMusicLike())
                for (int i = g.elements.Count - 1; i >= 0; i--)
                    if (i < g.elements.Count)
                        g.elements[i].Stop();
    }
}
