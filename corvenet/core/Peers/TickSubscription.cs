using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// One handler on <see cref="CvnTimer.OnTickEvent"/>, taken off again from the same engine host it was put on,
/// whichever flow the removal runs on (a server peer is made on one connection's flow and may be disposed on
/// another thread).
/// </summary>
internal sealed class TickSubscription
{
    private readonly TickActionHandler handler;
    private readonly EngineHost? host;
    private int removed;

    public TickSubscription(TickActionHandler handler)
    {
        this.handler = handler;
        host = EngineHost.Current;
        CvnTimer.OnTickEvent += handler;
    }

    public void Remove()
    {
        if (Interlocked.Exchange(ref removed, 1) != 0)
            return;
        if (host == null || EngineHost.Current == host)
        {
            CvnTimer.OnTickEvent -= handler;
            return;
        }

        // Leave the caller's flow as it is: switch hosts only inside a flow of our own.
        Task removal;
        using (ExecutionContext.SuppressFlow())
        {
            var target = host;
            var remove = handler;
            removal = Task.Run(() =>
            {
                target.MakeCurrent();
                CvnTimer.OnTickEvent -= remove;
            });
        }
        removal.Wait();
    }
}
