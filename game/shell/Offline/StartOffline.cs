using Scalo.Engine;

namespace Scalo.Game.Shell.Offline;

/// <summary>
/// Beside the offline scene's <see cref="OfflineServerManager"/>: when it starts, the manager's online scene becomes
/// the level chosen in the menu and the device starts hosting it without listening to the network.
/// </summary>
public sealed class StartOffline : Component
{
    /// <inheritdoc />
    protected override void Start()
    {
        var manager = GetComponent<OfflineServerManager>();
        if (manager is null)
        {
            Host.Log.Error("The offline scene has no offline network manager beside its starter.");
            return;
        }
        string level = OfflineLoader.selectedLevel;
        if (level.Length == 0)
        {
            Host.Log.Error("No level was chosen for offline play.");
            return;
        }
        manager.OnlineScene = level;
        if (!manager.StartHost(listen: false))
            Host.Log.Error("The offline level " + level + " did not start.");
    }
}
