using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Game.Levels.Building;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Player.Timing;

/// <summary>
/// The room server's game clock for every client (one per room scene): the server publishes its scaled time every
/// 0.5 s of real time and clients read the last value through <see cref="GetServerFixedTime"/>, so level movers
/// can stand where the server's copies stand. The time travels as a double: a float loses a quarter of a second
/// within a month of uptime.
/// </summary>
[LevelKind]
public sealed class ServerTiming : NetworkBehaviour
{
    /// <summary>Real seconds between two publications.</summary>
    public const float PublishInterval = 0.5f;

    /// <summary>The server's scaled game time in seconds, as of the last publication.</summary>
    public readonly SyncVar<double> ServerFixedTime;

    /// <summary>Makes the component with its one server-written variable.</summary>
    public ServerTiming()
    {
        ServerFixedTime = Sync(0.0, OnGetServerFixedTime, name: nameof(ServerFixedTime));
    }

    /// <summary>The current host's clock object (the last one made), or null.</summary>
    public static ServerTiming? Instance => PerHost<TimingState>.Current?.Instance;

    /// <summary>Raised on the main thread each time a new server time arrives (on the host too, through its own write).</summary>
    public static event Action? OnLoadedServerFixedTime
    {
        add { if (PerHost<TimingState>.Current is { } s) s.Loaded += value; }
        remove { if (PerHost<TimingState>.Current is { } s) s.Loaded -= value; }
    }

    /// <summary>The current instance's server time, or 0 without one.</summary>
    public static double GetServerFixedTime() => Instance?.ServerFixedTime.Value ?? 0.0;

    /// <summary>The server time on <paramref name="host"/>, or 0 without a clock there.</summary>
    public static double GetServerFixedTime(EngineHost host) => PerHost<TimingState>.For(host).Instance?.ServerFixedTime.Value ?? 0.0;

    /// <summary>Adds a listener to <paramref name="host"/>'s notice of a new server time (raised on its main thread).</summary>
    public static void AddTimeListener(EngineHost host, Action listener) => PerHost<TimingState>.For(host).Loaded += listener;

    /// <summary>Removes a listener added with <see cref="AddTimeListener"/>.</summary>
    public static void RemoveTimeListener(EngineHost host, Action listener) => PerHost<TimingState>.For(host).Loaded -= listener;

    /// <inheritdoc />
    protected override void Awake() => PerHost<TimingState>.For(Host).Instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var s = PerHost<TimingState>.For(Host);
        if (s.Instance == this)
            s.Instance = null;
    }

    /// <inheritdoc />
    public override void OnStartServer() => StartRoutine(Publish());

    private System.Collections.IEnumerator Publish()
    {
        var wait = new WaitForSecondsRealtime(PublishInterval);
        while (true)
        {
            ServerFixedTime.Value = Time.Time;
            yield return wait;
        }
    }

    private void OnGetServerFixedTime(double old, double value) => PerHost<TimingState>.For(Host).Loaded?.Invoke();

    private sealed class TimingState
    {
        public ServerTiming? Instance;
        public Action? Loaded;
    }
}
