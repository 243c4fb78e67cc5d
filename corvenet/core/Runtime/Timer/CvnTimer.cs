using System.Collections;
using System.Collections.Concurrent;
using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// The toolkit's clock and main-thread dispatch, one per engine host, made on first use and kept across scene loads.
/// It raises a tick every second of real time (request timeouts and server time limits count in ticks, so they also
/// run while the game's time scale is 0), runs on the main thread the actions that other threads queue, and offers
/// waits that do not block the frame loop. The wait helpers are for the main thread; every callback runs there.
/// </summary>
public sealed class CvnTimer : DynamicSingletonBehaviour<CvnTimer>
{
    private static readonly long TickLength = TimeSpan.TicksPerSecond;

    // Other threads append without taking a lock; the drain takes actions off one at a time and runs each outside
    // any lock, so a thread that queues during a drain never waits for it.
    private readonly ConcurrentQueue<Action?> _mainThreadActions = new();

    private TickState? _ticks;
    private bool _tickerRunning;
    private long _nextTickAt;

    /// <summary>0 when the ticker starts, then one more every second of real time. Readable from any thread.</summary>
    public static long CurrentTick
    {
        get
        {
            var host = EngineHost.Current;
            return host == null ? 0 : HostLocal<TickState>.Find(host)?.CurrentTick ?? 0;
        }
    }

    /// <summary>Raised once per tick, on the main thread, with the new tick. Subscribing is safe from any thread.</summary>
    public static event TickActionHandler OnTickEvent
    {
        add => TickState.Require("subscribe to ticks").AddTick(value);
        remove => FindTicks()?.RemoveTick(value);
    }

    /// <summary>Raised when the application quits.</summary>
    public static event Action OnApplicationQuitEvent
    {
        add => TickState.Require("subscribe to the quit event").AddQuit(value);
        remove => FindTicks()?.RemoveQuit(value);
    }

    /// <summary>How a ping is sent: address and time limit in milliseconds to the round trip in milliseconds, or null
    /// when no answer came. Tests replace it to stay off the network.</summary>
    internal static Func<string, int, Task<long?>> PingFacility { get; set; } = PingOnce;

    /// <summary>Actions waiting for the next drain.</summary>
    internal int QueuedCount
    {
        get => _mainThreadActions.Count;
    }

    /// <summary>
    /// Queues <paramref name="action"/> for the main thread's next drain; safe from any thread. Off the main thread
    /// before the timer exists, the engine's own queue makes the timer first, so the action is never lost.
    /// </summary>
    public static void RunInMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (TryGetOrCreate(out var timer))
        {
            timer!.Enqueue(action);
            return;
        }
        var host = EngineHost.Current ?? throw new InvalidOperationException(
            "Cannot run an action on the main thread: no engine host exists on this flow.");
        host.Post(() =>
        {
            if (TryGetOrCreate(out var made))
                made!.Enqueue(action);
            else
                action(); // no timer can be had right now; this already is the main thread
        });
    }

    /// <summary>Calls <paramref name="callback"/> once <paramref name="time"/> seconds of game time have passed (the
    /// wait stands still while the time scale is 0).</summary>
    public static void WaitForSeconds(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RunOnTimer(WaitThen(new Scalo.Engine.WaitForSeconds(time), callback));
    }

    /// <summary>Calls <paramref name="callback"/> once <paramref name="time"/> seconds of real time have passed.</summary>
    public static void WaitForRealtimeSeconds(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RunOnTimer(WaitThen(new WaitForSecondsRealtime(time), callback));
    }

    /// <summary>Calls <paramref name="callback"/> at the end of the current frame.</summary>
    public static void WaitForEndOfFrame(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RunOnTimer(WaitThen(Scalo.Engine.WaitForEndOfFrame.Instance, callback));
    }

    /// <summary>
    /// Waits while <paramref name="condition"/> is true, at most <paramref name="timeoutSeconds"/> of real time, then
    /// calls <paramref name="completeCallback"/> with true when the condition ended within the limit. The first check
    /// runs inside the call; a limit of 0 or less completes with false at once without asking the condition.
    /// </summary>
    public static void WaitWhile(Func<bool> condition, TimerActionCompleteHandler completeCallback, float timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(completeCallback);
        RunOnTimer(ConditionWait(condition, true, completeCallback, timeoutSeconds));
    }

    /// <summary>
    /// Waits until <paramref name="condition"/> is true, at most <paramref name="timeoutSeconds"/> of real time, then
    /// calls <paramref name="completeCallback"/> with true when it became true within the limit. A condition that
    /// already holds completes with true before this returns.
    /// </summary>
    public static void WaitUntil(Func<bool> condition, TimerActionCompleteHandler completeCallback, float timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(completeCallback);
        RunOnTimer(ConditionWait(condition, false, completeCallback, timeoutSeconds));
    }

    /// <summary>
    /// Pings <paramref name="address"/> and reports the round trip in milliseconds; when no answer comes within
    /// <paramref name="timeout"/> seconds, the milliseconds that passed (at least the limit). An address that cannot
    /// be reached counts as one that does not answer.
    /// </summary>
    public static void WaitPing(string address, WaitPingCallback? callback, float timeout = 5f)
    {
        ArgumentNullException.ThrowIfNull(address);
        RunOnTimer(PingWait(address, callback is null ? null : (_, ms) => callback(ms), timeout));
    }

    /// <summary>
    /// Pings <paramref name="address"/> and tells a reply from a time-out: <paramref name="callback"/> gets true and the
    /// round trip in milliseconds, or false and the milliseconds that passed when no answer came within
    /// <paramref name="timeout"/> seconds (an address that cannot be reached counts as one that does not answer).
    /// </summary>
    public static void WaitPing(string address, float timeout, PingReplyCallback callback)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(callback);
        RunOnTimer(PingWait(address, callback, timeout));
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (isNowDestroying)
            return;
        // The engine keeps running frames while the application is not in focus, so ticks and queued actions go on
        // in the background; nothing to switch on here.
        _ticks = TickState.For(Host);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (!IsRegisteredInstance)
            return;
        _ticks!.CurrentTick = 0;
        _nextTickAt = Host.Time.Clock.NowTicks + TickLength;
        _tickerRunning = true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsRegisteredInstance)
            return;
        Drain();
        if (_tickerRunning)
            RunTicker();
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit()
    {
        if (!IsRegisteredInstance)
            return;
        foreach (var handler in _ticks!.QuitHandlers)
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Logs.Error(e);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        bool wasRegistered = IsRegisteredInstance;
        base.OnDestroy();
        if (!wasRegistered)
            return;
        _tickerRunning = false;
        _mainThreadActions.Clear();
        _ticks!.CurrentTick = 0;
    }

    private void Enqueue(Action action)
    {
        _mainThreadActions.Enqueue(action);
        Host.Wake();
    }

    // Actions the main thread queues during the drain run in the same drain. A failing action is logged; the
    // others still run.
    private void Drain()
    {
        while (_mainThreadActions.TryDequeue(out var action))
        {
            if (action == null)
                continue;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Logs.Error(e);
            }
        }
    }

    // Ticks follow the clock, not frame counts: a long frame raises every second it spanned, one tick each.
    private void RunTicker()
    {
        long now = Host.Time.Clock.NowTicks;
        while (_tickerRunning && now >= _nextTickAt)
        {
            _nextTickAt += TickLength;
            long tick = _ticks!.CurrentTick + 1;
            _ticks.CurrentTick = tick;
            foreach (var handler in _ticks.TickHandlers)
            {
                try
                {
                    handler(tick);
                }
                catch (Exception e)
                {
                    Logs.Error(e);
                }
            }
        }
    }

    private static TickState? FindTicks()
    {
        var host = EngineHost.Current;
        return host == null ? null : HostLocal<TickState>.Find(host);
    }

    private static void RunOnTimer(IEnumerator routine)
    {
        if (TryGetOrCreate(out var timer))
            timer!.StartRoutine(routine);
    }

    private static IEnumerator WaitThen(object wait, Action callback)
    {
        yield return wait;
        callback();
    }

    // The time left counts real time: a connect or wait limit must expire while the game is paused at time scale 0.
    private static IEnumerator ConditionWait(Func<bool> condition, bool waitWhile, TimerActionCompleteHandler complete,
        float timeoutSeconds)
    {
        double left = timeoutSeconds;
        var time = EngineHost.Current!.Time;
        while (left > 0 && condition() == waitWhile)
        {
            yield return null;
            left -= time.UnscaledDeltaTime;
        }
        complete(left > 0);
    }

    private static IEnumerator PingWait(string address, PingReplyCallback? callback, float timeout)
    {
        var clock = EngineHost.Current!.Time.Clock;
        long start = clock.NowTicks;
        long end = start + (long)(timeout * TimeSpan.TicksPerSecond);
        int limitMs = (int)Math.Clamp(timeout * 1000.0, 1, int.MaxValue);
        Task<long?> ping;
        try
        {
            ping = PingFacility(address, limitMs);
        }
        catch (Exception)
        {
            ping = Task.FromResult<long?>(null);
        }

        while (!Answered(ping) && clock.NowTicks < end)
            yield return null;

        if (callback == null)
            yield break;
        if (Answered(ping))
            callback(true, (int)Math.Min(ping.Result!.Value, int.MaxValue));
        else
            callback(false, (int)Math.Min((clock.NowTicks - start) / TimeSpan.TicksPerMillisecond, int.MaxValue));
    }

    private static bool Answered(Task<long?> ping) => ping.IsCompletedSuccessfully && ping.Result.HasValue;

    private static async Task<long?> PingOnce(string address, int timeoutMs)
    {
        try
        {
            using var ping = new System.Net.NetworkInformation.Ping();
            var reply = await ping.SendPingAsync(address, timeoutMs).ConfigureAwait(false);
            return reply.Status == System.Net.NetworkInformation.IPStatus.Success ? reply.RoundtripTime : null;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
