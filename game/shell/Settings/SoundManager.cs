using Scalo.Engine;
using Scalo.Engine.Audio;

namespace Scalo.Game.Shell.Settings;

/// <summary>
/// The shared player of the game's sound effects (one source: a new effect cuts the one playing) and of its music,
/// routed through the game mixer's "Sounds" and "Music" groups. One per scene; main thread.
/// </summary>
public sealed class SoundManager : Component
{
    private sealed class State
    {
        public SoundManager? Instance;
        public AudioMixer? Mixer;
    }

    private static State S => HostLocal<State>.GetOrCreate(Zendri.Framework.Runtime.ZendriHost.Current, static _ => new State());

    /// <summary>The last created sound manager of the host while it lives, else null.</summary>
    public static SoundManager? Instance => S.Instance is { IsDestroyed: false } m ? m : null;

    /// <summary>
    /// The host's game mixer with the exposed volumes "Music" and "Sounds" (made on first use; it outlives scenes,
    /// like the settings it carries).
    /// </summary>
    /// <summary>The exposed volume of the level's music fade (under the player's music volume).</summary>
    public const string InGameMusicParameter = "Music_inGameVolume";

    public static AudioMixer Mixer
    {
        get
        {
            var state = S;
            if (state.Mixer is null)
            {
                var mixer = new AudioMixer("Game");
                var music = mixer.AddGroup("Music");
                mixer.ExposeVolume(SettingsManager.MusicParameter, music);
                // Below the player's music volume: the level's distance fade of its music zones.
                mixer.ExposeVolume(InGameMusicParameter, mixer.AddGroup("InGameMusic", music));
                mixer.ExposeVolume(SettingsManager.SoundsParameter, mixer.AddGroup("Sounds"));
                state.Mixer = mixer;
            }
            return state.Mixer;
        }
    }

    /// <summary>The effect source.</summary>
    public AudioSource? source { get; private set; }

    /// <summary>The music source.</summary>
    public AudioSource? musicSource { get; private set; }

    /// <summary>The effect clips, indexed by <see cref="SoundItem"/>.</summary>
    public List<AudioClip> clips { get; } = new();

    /// <summary>The music clip played when the manager starts (null: none).</summary>
    public AudioClip? startMusic { get; set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        S.Instance = this;
        var mixer = Mixer;
        source = GameObject.AddComponent<AudioSource>();
        source.OutputMixerGroup = mixer.FindMatchingGroups("Sounds")[0];
        musicSource = GameObject.AddComponent<AudioSource>();
        musicSource.Loop = true;
        musicSource.OutputMixerGroup = mixer.FindMatchingGroups("InGameMusic")[0];
        if (clips.Count == 0)
            clips.AddRange(GameSounds.Effects());
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (startMusic is not null)
            PlayMusic(startMusic);
    }

    /// <inheritdoc />
    protected override void Update() => Scalo.Game.Levels.Scenery.MusicVolumeController.UpdateControllers();

    /// <summary>Plays an effect, cutting the one playing; without a manager or a clip at that index it only warns.</summary>
    public static void PlaySound(SoundItem sound)
    {
        var manager = Instance;
        var host = Zendri.Framework.Runtime.ZendriHost.Current;
        int index = (int)sound;
        if (manager?.source is not { } src)
        {
            host.Log.Warning($"Play sound {index}: there is no sound manager in the scene.");
            return;
        }
        if (index < 0 || index >= manager.clips.Count)
        {
            host.Log.Warning($"Play sound {index}: the sound manager has {manager.clips.Count} clips.");
            return;
        }
        host.Log.Info("Play sound: " + index);
        src.Clip = manager.clips[index];
        src.Play();
    }

    /// <summary>Plays <paramref name="music"/>; the clip already playing keeps playing undisturbed.</summary>
    public static void PlayMusic(AudioClip music)
    {
        if (Instance?.musicSource is not { } src)
            return;
        if (src.Clip == music && src.IsPlaying)
            return;
        src.Stop();
        src.Clip = music;
        src.Play();
    }

    /// <summary>Plays the music again from the start.</summary>
    public static void ReplayMusic()
    {
        if (Instance?.musicSource is not { } src)
            return;
        src.Stop();
        src.Play();
    }
}
