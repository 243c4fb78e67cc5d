using System.Collections;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Shell.Offline;

/// <summary>
/// The offline scene's starter: once the room bridge's manager has given up the host's network manager slot, it
/// makes an <see cref="OfflineServerManager"/> (persistent, on an object of its own), makes the level chosen in the menu its online
/// scene and starts hosting it without listening to the network.
/// </summary>
public sealed class StartOffline : Component
{
    /// <summary>Frames to wait for the old manager to go before giving up.</summary>
    public const int MaxWaitFrames = 120;

    /// <summary>Sets the new manager up (player template, transport) before it starts; given by the scene.</summary>
    public Action<OfflineServerManager>? configure;

    /// <summary>The manager this starter made, or null.</summary>
    public OfflineServerManager? Manager { get; private set; }

    /// <inheritdoc />
    protected override void Start() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        string level = OfflineLoader.selectedLevel;
        if (level.Length == 0)
        {
            Host.Log.Error("No level was chosen for offline play.");
            yield break;
        }
        var network = NetworkSystem.For(Host);
        for (int i = 0; network.Manager is { IsDestroyed: false } && i < MaxWaitFrames; i++)
            yield return null;
        if (network.Manager is { IsDestroyed: false } other)
        {
            Host.Log.Error("The network manager " + other.Name + " did not give way: the offline level cannot start.");
            yield break;
        }
        // Set up while inactive, so the manager takes the slot with its template and transport in place.
        var holder = new GameObject("OfflineServerManager");
        holder.SetActive(false);
        var manager = holder.AddComponent<OfflineServerManager>();
        manager.Transport = new LoopbackTransport();
        configure?.Invoke(manager);
        manager.OnlineScene = level;
        // Offline there is no master connection for the local player to report.
        PerHost<PlayerSession>.For(Host).PeerId = 0;
        holder.SetActive(true);
        Manager = manager;
        if (!manager.StartHost(listen: false))
            Host.Log.Error("The offline level " + level + " did not start.");
    }
}
