using Scalo.Engine;
using Scalo.Game.Levels.Building;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Analytics;

namespace Scalo.Game.Levels.Course;

/// <summary>
/// A course level's descriptor (one per level scene): its checkpoints in course order (index 0 the start, the last
/// the finish), the switches the character, the HUD and the meta-game read, and the input scene (touch controls
/// and HUD) it loads next to the level. The descriptor made last on a host is <see cref="Instance"/>.
/// </summary>
[LevelKind]
public sealed class InputSpawn : Component
{
    /// <summary>The input scene loaded with the level.</summary>
    public string scene = "";

    /// <summary>Reaching a checkpoint records the level's progress in the save record.</summary>
    public bool SaveCheckpoints { get; set; } = true;

    /// <summary>The checkpoints in course order (each a flag's transform).</summary>
    public List<Transform> spawnpoints = new();

    /// <summary>The root of the level's geometry.</summary>
    public Transform? MapParent { get; set; }

    /// <summary>Prefix of the analytics category of the level's events.</summary>
    public string AnalyticsPrefix { get; set; } = "";

    /// <summary>Cosmetic ids the skin selector offers as soon as the local player spawns (none: not opened).</summary>
    public int[] FreeSkins { get; set; } = Array.Empty<int>();

    /// <summary>The HUD shows its progress bar group.</summary>
    public bool ShowProgressBar { get; set; } = true;

    /// <summary>
    /// Metres between players appearing at one checkpoint, each in a place of its own by its network id (0: all at the
    /// point itself, as on the Course's flags). The party arenas set it, where everyone starts at one point.
    /// </summary>
    public float SpawnSpread { get; set; }

    /// <summary>The character respawns when it falls far below its last grounded point.</summary>
    public bool DieIfFall { get; set; } = true;

    private Scalo.Engine.Scene? inputScene;

    /// <summary>The current host's level descriptor (the one made last), or null.</summary>
    public static InputSpawn? Instance
    {
        get => PerHost<Current>.Current?.Value is { IsDestroyed: false } d ? d : null;
        set
        {
            if (PerHost<Current>.Current is { } c)
                c.Value = value;
        }
    }

    /// <summary>The level descriptor of <paramref name="host"/> (the one made last there), or null.</summary>
    public static InputSpawn? For(EngineHost host) => PerHost<Current>.For(host).Value is { IsDestroyed: false } d ? d : null;

    /// <summary>The checkpoint list itself (not a copy).</summary>
    public List<Transform> GetSpawnpoints() => spawnpoints;

    /// <summary>The index of <paramref name="point"/> among the checkpoints, −1 when it is not one.</summary>
    public int IndexOf(Transform point) => spawnpoints.IndexOf(point);

    /// <inheritdoc />
    protected override void Awake()
    {
        PerHost<Current>.For(Host).Value = this;
        // The shell's in-level events (skin picks, emotes, double jumps) carry the level's prefix.
        LevelAnalytics.Prefix = AnalyticsPrefix;
        if (scene.Length == 0)
            return;
        try
        {
            // The level stays loaded: the input scene joins it and goes when the level goes.
            if (Host.Scenes.LoadSceneAsync(scene, LoadSceneMode.Additive) is null)
                Host.Log.Warning($"The level's input scene \"{scene}\" is not in the build list; the level runs without it.");
            else
                Host.Scenes.SceneLoaded += Remember;
        }
        catch (Exception e)
        {
            Host.Log.Warning($"The level's input scene \"{scene}\" did not start loading ({e.Message}); the level runs without it.");
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Host.Scenes.SceneLoaded -= Remember;
        if (PerHost<Current>.For(Host).Value == this)
            LevelAnalytics.Prefix = "";
        if (inputScene is { IsLoaded: true } s)
            Host.Scenes.UnloadSceneAsync(s);
    }

    private void Remember(Scalo.Engine.Scene loaded, LoadSceneMode mode)
    {
        if (loaded.Name != scene)
            return;
        inputScene = loaded;
        Host.Scenes.SceneLoaded -= Remember;
    }

    private sealed class Current
    {
        public InputSpawn? Value;
    }
}
