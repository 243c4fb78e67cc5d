namespace Scalo.Engine;

/// <summary>
/// Work posted from any thread to run on the host's main thread. Actions run in the order they were posted,
/// at the start of the next frame; one that throws is logged and the rest still run. Posting wakes a host that
/// runs frames early for handed-over work (<see cref="EngineTime.EarlyFrameGap"/>).
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object gate = new();
    private readonly EngineLog log;
    private readonly FrameWake wake;
    private List<Action> pending = new();
    private List<Action> running = new();

    internal MainThreadQueue(EngineLog log, FrameWake wake)
    {
        this.log = log;
        this.wake = wake;
    }

    /// <summary>Queues <paramref name="action"/>; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
            pending.Add(action);
        wake.Raise();
    }

    /// <summary>Number of actions waiting.</summary>
    public int Count
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>Runs everything posted so far; actions posted while draining wait for the next drain.</summary>
    internal void Drain()
    {
        lock (gate)
        {
            if (pending.Count == 0)
                return;
            (pending, running) = (running, pending);
        }
        for (int i = 0; i < running.Count; i++)
        {
            try { running[i](); }
            catch (Exception e) { log.Exception(e, "A main-thread action failed"); }
        }
        running.Clear();
    }
}
