/*
 * Checks how a property calls its dirty listeners: in order, on the changing thread before the
 * setter returns, and past a listener that throws. It also covers removal of a single subscription
 * and concurrent subscribing, using ObservableInt as the sample property.
 */
using Corvenet.Accounts;
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Profiles.Tests;

public class DirtyListenerTests
{
    [Fact]
    public void Listeners_run_in_subscription_order_before_the_change_returns_and_a_failing_one_is_logged_and_skipped()
    {
        using var log = new LogCapture();
        var number = new ObservableInt(1);
        var calls = new List<string>();
        number.OnDirtyEvent += _ => calls.Add("first");
        // Sits between two working listeners, so the third call proves that the exception neither
        // stops the rest nor reaches the setter's caller.
        number.OnDirtyEvent += _ => throw new InvalidOperationException("listener broke");
        number.OnDirtyEvent += p => calls.Add("third saw " + ((ObservableInt)p).Value);

        number.Value = 8;

        Assert.Equal(new[] { "first", "third saw 8" }, calls);
        Assert.True(log.Has(LogLevel.Error, "listener broke"));
    }

    [Fact]
    public void Unsubscribing_removes_one_subscription()
    {
        var number = new ObservableInt(1);
        var calls = 0;
        // Held in a variable because removal needs an equal delegate; subscribed twice and removed
        // once, it must still run once.
        ObservablePropertyDelegate listener = _ => calls++;
        number.OnDirtyEvent += listener;
        number.OnDirtyEvent += listener;
        number.OnDirtyEvent -= listener;
        number.MarkAsDirty();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Subscriptions_from_many_threads_at_once_are_all_kept()
    {
        var number = new ObservableInt(1);
        var calls = 0;
        const int threads = 8, each = 500;
        // Releases the threads together so that their subscriptions overlap; a lost one would
        // leave the total below 8 * 500 = 4000.
        using var start = new Barrier(threads);
        var workers = new Thread[threads];
        for (var t = 0; t < threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < each; i++)
                    number.OnDirtyEvent += _ => Interlocked.Increment(ref calls);
            });
            workers[t].Start();
        }
        foreach (var worker in workers)
            worker.Join();

        number.MarkAsDirty();
        Assert.Equal(threads * each, calls);
    }
}
