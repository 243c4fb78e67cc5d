using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Settings;

namespace Scalo.Game.Levels.Scenery;

/// <summary>
/// A music zone's source that fades with the main camera's distance (the in-game music volume: −80 dB beyond the
/// source's reach, rising to 0 dB at the source). Of all registered zones only the one nearest the camera plays.
/// </summary>
[LevelKind]
public sealed class MusicVolumeController : Component
{
    /// <summary>The mixer parameter the fade sets.</summary>
    public const string VolumeParameter = SoundManager.InGameMusicParameter;

    /// <summary>The zone's music (the sound manager's music source when not set).</summary>
    public AudioSource? source;

    /// <summary>The mixer whose in-game music volume the fade sets (the game's mixer when not set).</summary>
    public AudioMixer? mixer;

    /// <summary>The reach of the fade (the source's maximum distance when 0).</summary>
    public float maxDistance;

    /// <summary>Not positional: never registered, never faded by the nearest choice.</summary>
    public bool _2D;

    /// <summary>Every registered controller of the current host.</summary>
    public static List<MusicVolumeController> controllers => PerHost<Registry>.Current?.List ?? Empty;

    private static readonly List<MusicVolumeController> Empty = new();

    /// <summary>The in-game music volume in dB for a fraction v = 1 − distance / reach.</summary>
    public static float VolumeDb(float v) => v < 0 ? -80f : Math.Min(v, 1f) * 80f - 80f;

    /// <summary>
    /// Stops every registered controller's source but the one nearest the main camera (the first on a tie), which
    /// plays if it is not playing. The sound manager calls it every frame.
    /// </summary>
    public static void UpdateControllers()
    {
        var list = controllers;
        if (Camera.Main is not { } cam || list.Count == 0)
            return;
        var at = cam.Transform.Position;
        MusicVolumeController? nearest = null;
        float best = float.MaxValue;
        foreach (var c in list)
        {
            float d = Vector3.Distance(at, c.Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = c;
            }
        }
        foreach (var c in list)
            if (c != nearest && c.source != nearest?.source)
                c.source?.Stop();
        if (nearest?.source is { IsPlaying: false } s)
            s.Play();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        source ??= GetComponent<AudioSource>();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        source ??= SoundManager.Instance?.musicSource;
        mixer ??= SoundManager.Mixer;
        if (!_2D)
            PerHost<Registry>.For(Host).List.Add(this);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => PerHost<Registry>.For(Host).List.Remove(this);

    /// <inheritdoc />
    protected override void Update()
    {
        if (Camera.Main is not { } cam || source is null || mixer is null)
            return;
        float reach = maxDistance > 0 ? maxDistance : source.MaxDistance;
        float v = reach > 0 ? 1 - Vector3.Distance(cam.Transform.Position, Transform.Position) / reach : -1;
        mixer.SetFloat(VolumeParameter, VolumeDb(v));
    }

    /// <inheritdoc />
    protected override void OnDisable() => mixer?.SetFloat(VolumeParameter, 0f);

    private sealed class Registry
    {
        public readonly List<MusicVolumeController> List = new();
    }
}
