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
        /// <summary>Actions for the next frame; the list itself is the (re-entrant) lock of every access.</summary>
        public readonly List<Action> queue = new(8);

        /// <summary>Actions being run this frame; main thread only.</summary>
        public readonly List<Action> buffer = new(8);

        /// <summary>Set under the lock when an action was queued; read without it as a hint.</summary>
        public volatile bool pending;

        /// <summary>1 while a creation of the service is posted to the main thread.</summary>
        public int creationPosted;
    }

    private static readonly Action SaveAction = SaveStoredSettings;
    private State? state;

    /// <summary>Trace switch of the development environment; always false on a device.</summary>
    public static bool debugMode => false;

    internal static State StateOf(EngineHost host) => ZendriHost.State<State>(host);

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
        lock (s.queue)
        {
            s.queue.Add(action);
            s.pending = true;
        }
        EnsureService(host, s);
    }

    /// <summary>Queues <paramref name="action"/> unless an equal one (same target and method) already waits. Any thread.</summary>
    public static void AddOneTimeCall(Action action)
    {
        if (ValidateCall(action))
            return;
        var host = ZendriHost.Current;
        var s = StateOf(host);
        lock (s.queue)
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
        lock (s.queue)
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
        if (InstanceOf(host) is not null)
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
    protected override void OnServiceAwake() => state = StateOf(Host);

    /// <inheritdoc />
    protected override void Update()
    {
        var s = state!;
        if (!s.pending)
            return;
        var buffer = s.buffer;
        lock (s.queue)
        {
            if (s.queue.Count > 0)
            {
                buffer.AddRange(s.queue);
                s.queue.Clear();
            }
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
