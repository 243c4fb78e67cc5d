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

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        var s = PerHost<State>.For(Host);
        if (s.Instance == this)
            s.Instance = null;
    }
}
