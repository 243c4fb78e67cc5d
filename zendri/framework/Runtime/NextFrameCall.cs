using Scalo.Engine;
using Zendri.Framework.Diagnostics;

namespace Zendri.Framework.Runtime;

/// <summary>
/// Runs actions on the main thread on the next frame; the one entry of the framework that any thread may use
/// (platform callbacks, worker tasks). Actions run in the order queued, outside the lock, so an action may queue
/// more (those run on the following frame); one that throws is logged and the rest still run.
/// </summary>
/// <remarks>
/// The service is made on the main thread when the framework starts. An <see cref="Add"/> from another thread
/// before that posts the service's creation to the engine's main-thread queue, so the action still runs on the
/// next frame instead of waiting for main-thread code to make the service.
/// </remarks>
public sealed class NextFrameCall : AgentObject<NextFrameCall>
{
    internal sealed class State
    {
        /// <summary>The (re-entrant) lock of every access to <see cref="queue"/>.</summary>
        public readonly object gate = new();

        /// <summary>Actions for the next frame.</summary>
        public List<Action> queue = new(8);

        /// <summary>Actions being run this frame; main thread only. The two lists trade places each busy frame.</summary>
        public List<Action> buffer = new(8);

        /// <summary>Set under the lock when an action was queued; read without it as a hint.</summary>
        public volatile bool pending;

        /// <summary>1 while a creation of the service is posted to the main thread.</summary>
        public int creationPosted;

        /// <summary>The live service, kept here so a queueing thread checks it with one read.</summary>
        public volatile NextFrameCall? service;

        public State(EngineHost host) => Host = host;

        /// <summary>The host this state belongs to.</summary>
        public readonly EngineHost Host;
    }

    // The last host's state: queueing is the one hot entry of the framework, and in a built game there is only
    // one host, so the per-host look-up is skipped while the host stays the same.
    private static volatile State? lastState;

    private static readonly Action SaveAction = SaveStoredSettings;
    private State? state;

    /// <summary>Trace switch of the development environment; always false on a device.</summary>
    public static bool debugMode => false;

    internal static State StateOf(EngineHost host)
    {
        var last = lastState;
        if (last is not null && ReferenceEquals(last.Host, host))
            return last;
        var s = HostLocal<State>.GetOrCreate(host, static h => new State(h));
        lastState = s;
        return s;
    }

    /// <summary>True when <paramref name="action"/> must not be queued (null: logged as an error).</summary>
    public static bool ValidateCall(Action? action)
    {
        if (action is null)
        {
            FrameworkLog.Write(LogKind.Error, "NextFrameCall Please remove call to empty Action");
            return true;
        }
        return false;
    }

    /// <summary>Queues <paramref name="action"/> for the next frame (twice queued, twice run). Any thread.</summary>
    public static void Add(Action action)
    {
        if (ValidateCall(action))
            return;
        var host = ZendriHost.Current;
        var s = StateOf(host);
        bool serviceAlive;
        lock (s.gate)
        {
            s.queue.Add(action);
            // Written only when it changes: a store on every call would pull the state's cache line from core to core.
            if (!s.pending)
                s.pending = true;
            // Read here, while this thread holds the state's cache line anyway: a read after the lock would
            // fetch it again from the thread that queued next.
            serviceAlive = s.service is { IsDestroyPending: false, IsDestroyed: false };
        }
        if (!serviceAlive)
            EnsureService(host, s);
    }

    /// <summary>Queues <paramref name="action"/> unless an equal one (same target and method) already waits. Any thread.</summary>
    public static void AddOneTimeCall(Action action)
    {
        if (ValidateCall(action))
            return;
        var host = ZendriHost.Current;
        var s = StateOf(host);
        lock (s.gate)
        {
            if (Contains(s, action))
                return;
            s.queue.Add(action);
            s.pending = true;
            EnsureService(host, s);
        }
    }

    /// <summary>Whether an equal action waits for the next frame (actions already running do not count). Any thread.</summary>
    public static bool Contains(Action action)
    {
        if (action is null)
            return false;
        var s = StateOf(ZendriHost.Current);
        return Contains(s, action);
    }

    private static bool Contains(State s, Action action)
    {
        lock (s.gate)
            return s.queue.Contains(action);
    }

    /// <summary>Queues one save of the stored settings for the next frame, however often it is asked within a frame. Any thread.</summary>
    public static void SavePrefs() => AddOneTimeCall(SaveAction);

    private static void SaveStoredSettings()
    {
        var host = EngineHost.Current;
        if (host is not null)
            host.Settings.Save();
    }

    /// <summary>Makes the service on the main thread (done when the framework starts).</summary>
    internal static void EnsureCreated(EngineHost host) => EnsureService(host, StateOf(host));

    private static void EnsureService(EngineHost host, State s)
    {
        if (s.service is { } live && !live.IsDestroyPending && !live.IsDestroyed)
            return;
        if (host.IsMainThread)
        {
            try
            {
                CheckAgent(host);
            }
            catch (Exception e)
            {
                Utils.LogException(e, "NextFrameCall");
            }
            return;
        }
        // Engine objects are made on the main thread only: hand the creation to it, once.
        if (Interlocked.Exchange(ref s.creationPosted, 1) == 0)
            host.Post(() =>
            {
                Volatile.Write(ref s.creationPosted, 0);
                try { CheckAgent(host); }
                catch (Exception e) { Utils.LogException(e, "NextFrameCall"); }
            });
    }

    /// <inheritdoc />
    protected override void OnServiceAwake()
    {
        state = StateOf(Host);
        state.service = this;
    }

    /// <inheritdoc />
    protected override void OnServiceDestroy()
    {
        if (state is not null && ReferenceEquals(state.service, this))
            state.service = null;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var s = state!;
        if (!s.pending)
            return;
        List<Action> buffer;
        lock (s.gate)
        {
            // The emptied buffer becomes the queue: taking the batch costs the producers no copy under the lock.
            buffer = s.queue;
            s.queue = s.buffer;
            s.buffer = buffer;
            s.pending = false;
        }
        for (int i = 0; i < buffer.Count; i++)
        {
            try
            {
                buffer[i]();
            }
            catch (Exception e)
            {
                Utils.LogException(e, "NextFrameCall");
            }
        }
        buffer.Clear();
    }
}
