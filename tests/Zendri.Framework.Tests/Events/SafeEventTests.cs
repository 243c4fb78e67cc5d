/*
 * Pins down how SafeEvent keeps and raises its callbacks, including changes made to the list while
 * a raise is walking it. The tests start from a null event, which the first real subscription
 * turns into an object, and let callbacks append to a shared list whose content then proves who
 * ran and in what order. Callbacks that throw are expected in the host's log, not at the caller,
 * so the tests that provoke them announce the message to the bed first.
 */
using Scalo.Engine;
using Zendri.Framework.Events;

namespace Zendri.Framework.Tests.Events;

public sealed class SafeEventTests : IDisposable
{
    private readonly FrameworkBed bed = new(startFramework: false);
    private readonly List<string> calls = new();

    public void Dispose() => bed.Dispose();

    private sealed class Target(string name, List<string> calls)
    {
        public void Hit() => calls.Add(name);
        public void Fail() => throw new InvalidOperationException(name + " fails");
    }

    /// <summary>
    /// Creates a new Target per call, so two results are unequal delegates even for the same name.
    /// A case that subscribes twice or unsubscribes must therefore keep the delegate in a variable.
    /// </summary>
    private Action Named(string name) => new Target(name, calls).Hit;

    /// <summary>
    /// These strings select the branches of the switch below; one without a matching branch ends in
    /// its default and throws.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "duplicate", "two targets", "failing handler", "subscribe during raise", "subscribe from the last entry",
        "unsubscribe self", "unsubscribe a later one", "invoke and clear with re-subscription",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Raises_follow_the_list_rules(string name)
    {
        // Announced for all the cases, although only the failing handler logs it.
        bed.Exceptions.Expect("SafeEvent InvalidOperationException - bad fails");
        SafeEvent<Action>? e = null;
        switch (name)
        {
            case "duplicate":
            {
                var a = Named("a");
                e += a;
                // The equal delegate is already in the list, so this adds nothing and one raise
                // calls it once.
                e += a;
                e!.Invoke();
                Assert.Equal(1, e.Count);
                Assert.Equal(["a"], calls);
                break;
            }
            case "two targets":
            {
                // The same method on two objects is two callbacks.
                e += Named("a");
                e += Named("b");
                e!.Invoke();
                Assert.Equal(2, e.Count);
                Assert.Equal(["a", "b"], calls);
                break;
            }
            case "failing handler":
            {
                e += Named("a");
                e += new Target("bad", calls).Fail;
                e += Named("c");
                e!.Invoke();
                // The first raise logged the exception, dropped the thrower and went on to c. The
                // second finds only a and c, which is why a single log entry remains.
                e.Invoke();
                Assert.Equal(["a", "c", "a", "c"], calls);
                Assert.Equal(2, e.Count);
                var logged = Assert.Single(bed.Logged(LogKind.Exception));
                Assert.StartsWith("SafeEvent InvalidOperationException - bad fails", logged.Message);
                break;
            }
            case "subscribe during raise":
            {
                var late = Named("late");
                e += () => { calls.Add("first"); e += late; };
                e += Named("second");
                e!.Invoke();
                // While the first callback runs, the second is still ahead, so an entry appended
                // behind it is reached in the same raise.
                Assert.Equal(["first", "second", "late"], calls);
                break;
            }
            case "subscribe from the last entry":
            {
                // The walk has read the successor (none) before the call: the new callback waits for the next raise.
                var late = Named("late");
                e += Named("first");
                e += () => { calls.Add("last"); e += late; };
                e!.Invoke();
                Assert.Equal(["first", "last"], calls);
                e.Invoke();
                // During this raise the last entry subscribes the late one again, which is ignored
                // as a duplicate, so it runs once.
                Assert.Equal(["first", "last", "first", "last", "late"], calls);
                break;
            }
            case "unsubscribe self":
            {
                // Declared before the lambda is assigned so that the lambda can name itself when
                // it unsubscribes.
                Action? self = null;
                self = () => { calls.Add("self"); e -= self; };
                e += Named("a");
                e += self;
                e += Named("c");
                e!.Invoke();
                e.Invoke();
                Assert.Equal(["a", "self", "c", "a", "c"], calls);
                break;
            }
            case "unsubscribe a later one":
            {
                var b = Named("b");
                e += () => { calls.Add("a"); e -= b; };
                e += b;
                e += Named("c");
                e!.Invoke();
                // The removed entry was next in line, yet it is skipped and c still runs: a
                // removal takes effect within the running raise.
                Assert.Equal(["a", "c"], calls);
                Assert.Equal(2, e.Count);
                break;
            }
            case "invoke and clear with re-subscription":
            {
                Action? again = null;
                again = () => { calls.Add("again"); e += again; };
                e += again;
                e += Named("once");
                e!.InvokeAndClear();
                // Unlike in a plain raise, the callback that subscribes itself again is not called
                // a second time here, even though another entry was still ahead. It is kept for
                // the next raise, hence a count of 1 after both calls.
                Assert.Equal(["again", "once"], calls);
                Assert.Equal(1, e.Count);
                e.InvokeAndClear();
                Assert.Equal(["again", "once", "again"], calls);
                Assert.Equal(1, e.Count);
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    /// <summary>
    /// Null and empty both mean that nobody listens. Removing from null or adding null leaves the
    /// event null, while removing the last callback leaves an object with an empty list, so a null
    /// check alone cannot tell whether there are callbacks.
    /// </summary>
    [Fact]
    public void Absent_events_and_callbacks_are_normal_and_the_truth_test_needs_a_callback()
    {
        SafeEvent<Action<int>>? e = null;
        e -= x => { };
        Assert.Null(e);
        e += null;
        Assert.Null(e);
        Assert.False(SafeEvent<Action<int>>.HasCallbacks(e));

        Action<int> h = x => calls.Add("got " + x);
        e += h;
        Assert.True(e ? true : false);
        e!.Invoke(7);
        e -= h;
        Assert.NotNull(e);
        Assert.False(e ? true : false);
        Assert.Equal(["got 7"], calls);
    }

    [Fact]
    public void Arguments_that_do_not_fit_are_logged_and_drop_the_callback()
    {
        bed.Exceptions.Expect("SafeEvent ArgumentException - The arguments do not fit");
        SafeEvent<Action<int>>? e = null;
        e += x => calls.Add("int");
        // The compiler accepts the text here; the mismatch with the int parameter shows only when
        // the callback is called, and is handled like a throwing callback: logged, then dropped.
        e!.Invoke("text");
        Assert.Empty(calls);
        Assert.Equal(0, e.Count);
        Assert.Contains(bed.Logged(LogKind.Exception), l => l.Message.StartsWith("SafeEvent ArgumentException"));
    }

    [Fact]
    public void A_failing_callback_in_invoke_and_clear_is_logged_and_the_rest_run()
    {
        bed.Exceptions.Expect("SafeEvent InvalidOperationException - no");
        SafeEvent<Action<bool>>? e = null;
        e += v => throw new InvalidOperationException("no");
        e += v => calls.Add("ran " + v);
        e!.InvokeAndClear(true);
        Assert.Equal(["ran True"], calls);
        Assert.Equal(0, e.Count);
        Assert.Single(bed.Logged(LogKind.Exception));
    }
}
