using Corvenet.Core;

namespace Corvenet.Net.Tests.Support;

/// <summary>Drives the toolkit's one-second tick by hand, so deadlines are checked exactly and fast.</summary>
internal static class Ticks
{
    public static long Current => CvnTimer.CurrentTick;

    public static void SetCurrent(long tick) => CvnTimer.CurrentTick = tick;

    /// <summary>Raises the ticks up to and including <paramref name="tick"/>.</summary>
    public static void RaiseUntil(long tick)
    {
        while (CvnTimer.CurrentTick < tick)
            CvnTimer.RaiseTick();
    }

    public static int Subscribers => CvnTimer.SubscriberCount;
}

/// <summary>Tests that move the shared tick run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TickCollection
{
    public const string Name = "ticks";
}
