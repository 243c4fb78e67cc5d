using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// The tick count and the tick and quit subscribers of one engine host. It outlives the timer component (a new
/// timer takes over the subscribers), and subscribing works from any thread before the timer exists.
/// </summary>
internal sealed class TickState
{
    private readonly object _sync = new();
    private long _currentTick;

    // Replaced whole under _sync and read without it: a raise walks the array that stood when it began.
    private TickActionHandler[] _tickHandlers = Array.Empty<TickActionHandler>();
    private Action[] _quitHandlers = Array.Empty<Action>();

    public long CurrentTick
    {
        get => Interlocked.Read(ref _currentTick);
        set => Interlocked.Exchange(ref _currentTick, value);
    }

    public TickActionHandler[] TickHandlers => Volatile.Read(ref _tickHandlers);

    public Action[] QuitHandlers => Volatile.Read(ref _quitHandlers);

    public static TickState For(EngineHost host) => HostLocal<TickState>.GetOrCreate(host, static _ => new TickState());

    public static TickState Require(string what)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException(
            $"Cannot {what}: no engine host exists on this flow. Ticks come from CvnTimer on a host's frame loop; " +
            "make the host first (or make it the process's host).");
        return For(host);
    }

    public void AddTick(TickActionHandler handler)
    {
        lock (_sync)
            _tickHandlers = Append(_tickHandlers, handler);
    }

    public void RemoveTick(TickActionHandler handler)
    {
        lock (_sync)
            _tickHandlers = RemoveLast(_tickHandlers, handler);
    }

    public void AddQuit(Action handler)
    {
        lock (_sync)
            _quitHandlers = Append(_quitHandlers, handler);
    }

    public void RemoveQuit(Action handler)
    {
        lock (_sync)
            _quitHandlers = RemoveLast(_quitHandlers, handler);
    }

    private static TH[] Append<TH>(TH[] list, TH handler)
    {
        var grown = new TH[list.Length + 1];
        Array.Copy(list, grown, list.Length);
        grown[^1] = handler;
        return grown;
    }

    // Like removing from a multicast delegate: the last subscription of that handler goes.
    private static TH[] RemoveLast<TH>(TH[] list, TH handler) where TH : Delegate
    {
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(handler))
                continue;
            var shrunk = new TH[list.Length - 1];
            Array.Copy(list, 0, shrunk, 0, i);
            Array.Copy(list, i + 1, shrunk, i, list.Length - i - 1);
            return shrunk;
        }
        return list;
    }
}
