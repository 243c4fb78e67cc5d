using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Shell.Offline;

/// <summary>
/// The network manager of offline play: the device hosts the level as server and local client in one. When its
/// host stops it destroys its own object, so the next offline level starts with a fresh manager. Main thread.
/// </summary>
public sealed class OfflineServerManager : NetworkManager
{
    private sealed class State
    {
        public OfflineServerManager? Instance;
    }

    /// <summary>The live manager of the current host, or null.</summary>
    public static OfflineServerManager? Instance => PerHost<State>.Current?.Instance is { IsDestroyed: false } m ? m : null;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (!IsDestroyPending && !IsDestroyed)
            PerHost<State>.For(Host).Instance = this;
    }

    /// <inheritdoc />
    public override void OnStopHost() => Destroy(GameObject);

    /// <summary>
    /// The device's own client connected. Its player belongs to the level: while the level is still loading it is
    /// added once the level has loaded, not in the scene being left (whose change would take it away at once).
    /// </summary>
    public override void OnClientConnect(NetworkConnection connection)
    {
        if (OnlineScene.Length == 0 || Host.Scenes.ActiveSceneName == OnlineScene)
        {
            base.OnClientConnect(connection);
            return;
        }
        Host.Scenes.SceneLoaded -= AddPlayerInLevel;
        Host.Scenes.SceneLoaded += AddPlayerInLevel;
    }

    private void AddPlayerInLevel(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != OnlineScene || mode != LoadSceneMode.Single)
            return;
        Host.Scenes.SceneLoaded -= AddPlayerInLevel;
        if (!Client.Active)
            return;
        if (!Client.IsReady)
            Client.Ready();
        if (AutoCreatePlayer)
            Client.AddPlayer();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Host.Scenes.SceneLoaded -= AddPlayerInLevel;
        base.OnDestroy();
        var s = PerHost<State>.For(Host);
        if (s.Instance == this)
            s.Instance = null;
    }
}
