using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Player.Sync;

/// <summary>
/// Liveness of a player towards a dedicated room server: the local player sends a beat every 0.5 s, and the server
/// drops a client it has not heard from for <see cref="timeoutDisconnection"/> seconds. Watching an ad pauses the
/// count, for at most <see cref="MaxAdPause"/> seconds per watch. A device host never drops anyone.
/// </summary>
public sealed class HeartBeatMutiplayer : NetworkBehaviour
{
    /// <summary>Seconds between two beats of the local player.</summary>
    public const float BeatInterval = 0.5f;

    /// <summary>The longest one ad watch holds the count.</summary>
    public const float MaxAdPause = 90f;

    /// <summary>A beat.</summary>
    public static readonly Command<HeartBeatMutiplayer> ToServerHeartBeat =
        Command<HeartBeatMutiplayer>.Declare("ToServerHeartBeat", static (h, _) => h.timer = 0);

    /// <summary>The player's controller.</summary>
    public Controller? controller;

    /// <summary>Seconds of silence before the server drops the player.</summary>
    public float timeoutDisconnection = PlayerTuning.TimeoutDisconnection;

    /// <summary>Server: seconds since the last beat.</summary>
    public float timer;

    /// <summary>Client: seconds since the last beat sent.</summary>
    public float heartbeatTimer;

    private bool paused;
    private float pausedFor;

    /// <summary>The current host's local player's heartbeat, or null.</summary>
    public static HeartBeatMutiplayer? Instance => PerHost<BeatState>.Current?.Instance is { IsDestroyed: false } h ? h : null;

    /// <summary>The count is held (the player watches an ad); a new watch starts a fresh allowance.</summary>
    public bool PauseHeartbeat
    {
        get => paused;
        set
        {
            if (value && !paused)
                pausedFor = 0;
            paused = value;
        }
    }

    /// <inheritdoc />
    protected override void Start() => controller ??= GetComponent<Controller>();

    /// <inheritdoc />
    public override void OnStartLocalPlayer() => PerHost<BeatState>.For(Host).Instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var s = PerHost<BeatState>.For(Host);
        if (s.Instance == this)
            s.Instance = null;
    }

    /// <summary>Sends a beat now.</summary>
    public void SendHeartbeat()
    {
        if (IsOwned && IsClient)
            ToServerHeartBeat.Send(this);
    }

    /// <summary>On a dedicated server: counts from zero again.</summary>
    public void RestartHeart()
    {
        if (IsServerOnly)
            timer = 0;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (paused)
        {
            pausedFor += dt;
            if (pausedFor <= MaxAdPause)
                return;
        }
        if (IsServerOnly && ConnectionToClient is { } conn)
        {
            timer += dt;
            if (timer > timeoutDisconnection)
            {
                Host.Log.Info("Kick " + conn.Address + " because heartbeat stop");
                timer = 0;
                conn.Disconnect();
            }
        }
        if (IsLocalPlayer)
        {
            heartbeatTimer += dt;
            if (heartbeatTimer > BeatInterval)
            {
                heartbeatTimer = 0;
                ToServerHeartBeat.Send(this);
            }
        }
    }

    private sealed class BeatState
    {
        public HeartBeatMutiplayer? Instance;
    }
}
