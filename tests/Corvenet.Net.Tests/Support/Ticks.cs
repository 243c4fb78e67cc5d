using Corvenet.Core;
using Scalo.Engine.Testing;

namespace Corvenet.Net.Tests.Support;

/// <summary>
/// An engine host on a manual clock with the toolkit's timer, current on the test's flow: ticks are raised by
/// stepping the clock a second at a time, so deadlines are checked exactly and fast.
/// </summary>
internal sealed class TickBed : IDisposable
{
    public TickBed(long startTick = 0)
    {
        Bed = new EngineTestBed().Start();
        Bed.Host.MakeCurrent();
        CvnTimer.TryGetOrCreate(out _);
        Bed.Step(1, 0.01);
        TickState.For(Bed.Host).CurrentTick = startTick;
    }

    public EngineTestBed Bed { get; }

    public long Current => CvnTimer.CurrentTick;

    /// <summary>Steps the clock a second per frame until the tick <paramref name="tick"/> was raised.</summary>
    public void RaiseUntil(long tick)
    {
        Bed.Host.MakeCurrent();
        while (CvnTimer.CurrentTick < tick)
            Bed.Step(1, 1.0);
    }

    public void Dispose() => Bed.Dispose();
}

/// <summary>An engine host on real time, on its own thread, with the toolkit's timer; current on the test's flow.</summary>
internal sealed class RealTimeLoop : IDisposable
{
    public RealTimeLoop()
    {
        Loop = new EngineLoopThread();
        Loop.Host.MakeCurrent();
        Loop.Invoke(() => CvnTimer.TryGetOrCreate(out _));
    }

    public EngineLoopThread Loop { get; }

    public void Dispose() => Loop.Dispose();
}
