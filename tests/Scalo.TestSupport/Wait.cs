using System.Diagnostics;

namespace Scalo.TestSupport;

/// <summary>
/// Waits for a condition instead of sleeping a fixed time before asserting it: returns as soon as it holds, and
/// gives up only after a limit generous enough for a loaded machine.
/// </summary>
public static class Wait
{
    /// <summary>The limit tests use unless they have a reason for another: long, since a passing wait ends early.</summary>
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(20);

    /// <summary>Polls <paramref name="condition"/> until it holds (true) or <paramref name="timeout"/> passes (false).</summary>
    public static bool Until(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (condition())
                return true;
            if (clock.Elapsed >= timeout)
                return false;
            Thread.Sleep(10);
        }
    }

    /// <summary><see cref="Until(Func{bool}, TimeSpan)"/> with <see cref="Default"/>.</summary>
    public static bool Until(Func<bool> condition) => Until(condition, Default);

    /// <summary>Polls without blocking a thread: for tests whose condition is met by work on the thread pool.</summary>
    public static async Task<bool> UntilAsync(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (condition())
                return true;
            if (clock.Elapsed >= timeout)
                return false;
            await Task.Delay(10);
        }
    }

    /// <summary><see cref="UntilAsync(Func{bool}, TimeSpan)"/> with <see cref="Default"/>.</summary>
    public static Task<bool> UntilAsync(Func<bool> condition) => UntilAsync(condition, Default);
}
