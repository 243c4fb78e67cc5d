using Scalo.Engine;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Shell.Offline;

/// <summary>
/// The menu's offline mode: every level tile plays offline, and a tile's level starts in the offline scene with the
/// device as its host. Main thread.
/// </summary>
public sealed partial class OfflineLoader : Component
{
    private sealed class State
    {
        public OfflineLoader? Instance;
        public string SelectedLevel = "";
    }

    private static State S => PerHost<State>.Current ?? throw new InvalidOperationException("Offline play needs an engine host on this flow.");

    /// <summary>The live loader of the current host, or null.</summary>
    public static OfflineLoader? instance => PerHost<State>.Current?.Instance is { IsDestroyed: false } l ? l : null;

    /// <summary>The level to play offline; the offline scene's starter reads it.</summary>
    public static string selectedLevel
    {
        get => PerHost<State>.Current?.SelectedLevel ?? "";
        set => S.SelectedLevel = value ?? "";
    }

    /// <inheritdoc />
    protected override void Awake() => S.Instance = this;
}
