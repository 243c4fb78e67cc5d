using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Player.Sync;

/// <summary>
/// The player watches an ad: a banner over the player on every copy, and the heartbeat count held on the server.
/// The game's ad wrapper sets watching and shows the ad once the server's answer (<see cref="OnWatchAdSynced"/>)
/// arrives; moving clears the flag.
/// </summary>
public sealed class WatchAdSync : NetworkBehaviour
{
    /// <summary>Watching an ad (owner-written).</summary>
    public readonly SyncVar<bool> isWatchAd;

    /// <summary>The server heard the watching flag.</summary>
    public static readonly TargetCall<WatchAdSync> WatchAdSynced =
        TargetCall<WatchAdSync>.Declare("WatchAdSynced", static w => w.OnWatchAdSynced?.Invoke());

    /// <summary>Shown over a player who watches an ad.</summary>
    public GameObject? watchAdBanner;

    /// <summary>The player's heartbeat.</summary>
    public HeartBeatMutiplayer? heartbeat;

    /// <summary>Declares the flag.</summary>
    public WatchAdSync()
    {
        isWatchAd = Sync(false, OnWatchAdRender, SyncWriter.Owner, nameof(isWatchAd));
    }

    /// <summary>Raised on the owner's main thread when the server answered the watching flag.</summary>
    public event Action? OnWatchAdSynced;

    /// <summary>The current host's local player's component, or null.</summary>
    public static WatchAdSync? Instance => PerHost<AdState>.Current?.Instance is { IsDestroyed: false } w ? w : null;

    /// <summary>Sets the flag here and for the others; clearing it also sends a heartbeat at once.</summary>
    public void SetIsWatchAd(bool value)
    {
        bool old = isWatchAd.Value;
        isWatchAd.Value = value;
        if (!RunsHooks)
            OnWatchAdRender(old, value);
        if (!value)
            heartbeat?.SendHeartbeat();
    }

    /// <inheritdoc />
    protected override void Awake() => heartbeat ??= GetComponent<HeartBeatMutiplayer>();

    /// <inheritdoc />
    public override void OnStartLocalPlayer()
    {
        PerHost<AdState>.For(Host).Instance = this;
        OnWatchAdRender(isWatchAd.Value, false);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        OnWatchAdSynced = null;
        var s = PerHost<AdState>.For(Host);
        if (s.Instance == this)
            s.Instance = null;
    }

    private bool RunsHooks => Identity is { IsServer: true, IsClient: true };

    private void OnWatchAdRender(bool old, bool value)
    {
        watchAdBanner?.SetActive(value);
        if (heartbeat is not null)
            heartbeat.PauseHeartbeat = value;
        if (IsServer && Identity!.Server is { Active: true })
        {
            WatchAdSynced.Send(this, ConnectionToClient);
            if (IsServerOnly && heartbeat is not null)
                heartbeat.timer = 0;
        }
    }

    private sealed class AdState
    {
        public WatchAdSync? Instance;
    }
}
