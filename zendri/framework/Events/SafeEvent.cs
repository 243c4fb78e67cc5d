using Scalo.Engine;
using Zendri.Framework.Diagnostics;

namespace Zendri.Framework.Events;

/// <summary>
/// The framework's event: callbacks of one delegate type in subscription order, without duplicates (two callbacks
/// are equal when they call the same method on the same target). Raising never lets a callback's failure reach
/// the raiser or the other callbacks: <see cref="Invoke()"/> logs a failing callback and unsubscribes it for good.
/// Fields hold a <see cref="SafeEvent{T}"/> or null and change through <c>+=</c> and <c>-=</c>. Main thread only
/// (the list takes no lock).
/// </summary>
/// <remarks>
/// Raising is typed: <c>Invoke()</c>, <c>Invoke(a)</c> and <c>Invoke(a, b)</c> call callbacks that are
/// <see cref="Action"/>, <see cref="Action{T}"/> or <see cref="Action{T1,T2}"/> of those argument types directly;
/// arguments that do not fit <typeparamref name="T"/> are logged as a failure to call.
/// </remarks>
public sealed class SafeEvent<T> where T : Delegate
{
    private sealed class Node
    {
        public T? Callback;
        public Node? Prev, Next;
        public bool Removed;
    }

    // Removal unlinks a node but leaves its forward link, so a raise that already holds it as "next" walks on
    // to the callbacks after it instead of stopping.
    private Node? head, tail;
    private int count;

    /// <summary>Number of callbacks.</summary>
    public int Count => count;

    /// <summary>Subscribes <paramref name="callback"/> (once); an absent callback leaves the event as it is, also absent.</summary>
    public static SafeEvent<T>? operator +(SafeEvent<T>? e, T? callback)
    {
        if (callback is null)
            return e;
        e ??= new SafeEvent<T>();
        e.Add(callback);
        return e;
    }

    /// <summary>Unsubscribes the first equal callback; the event stays (also when empty).</summary>
    public static SafeEvent<T>? operator -(SafeEvent<T>? e, T? callback)
    {
        if (e is not null && callback is not null)
            e.Remove(callback);
        return e;
    }

    /// <summary>True when the event exists and has at least one callback.</summary>
    public static bool operator true(SafeEvent<T>? e) => e is not null && e.count > 0;

    /// <summary>True when the event is absent or empty.</summary>
    public static bool operator false(SafeEvent<T>? e) => e is null || e.count == 0;

    /// <summary>Whether <paramref name="e"/> exists and has a callback (the truth test, for use in expressions).</summary>
    public static bool HasCallbacks(SafeEvent<T>? e) => e is not null && e.count > 0;

    /// <summary>Whether an equal callback is subscribed.</summary>
    public bool Contains(T callback) => Find(callback) is not null;

    /// <summary>Removes every callback.</summary>
    public void Clear()
    {
        for (var n = head; n is not null; n = n.Next)
            n.Removed = true;
        head = tail = null;
        count = 0;
    }

    private void Add(T callback)
    {
        if (Find(callback) is not null)
            return;
        var node = new Node { Callback = callback, Prev = tail };
        if (tail is null)
            head = node;
        else
            tail.Next = node;
        tail = node;
        count++;
    }

    private void Remove(T callback)
    {
        var node = Find(callback);
        if (node is not null)
            Unlink(node);
    }

    private Node? Find(T callback)
    {
        for (var n = head; n is not null; n = n.Next)
            if (Equals(n.Callback, callback))
                return n;
        return null;
    }

    private void Unlink(Node node)
    {
        if (node.Removed)
            return;
        node.Removed = true;
        if (node.Prev is null) head = node.Next; else node.Prev.Next = node.Next;
        if (node.Next is null) tail = node.Prev; else node.Next.Prev = node.Prev;
        count--;
    }

    /// <summary>Calls every callback without arguments (for <see cref="Action"/> events).</summary>
    public void Invoke() => Walk(head, NoArgs.Instance, clearing: false);

    /// <summary>Calls every callback with <paramref name="arg"/> (for <see cref="Action{TArg}"/> events).</summary>
    public void Invoke<TArg>(TArg arg) => Walk(head, new OneArg<TArg>(arg), clearing: false);

    /// <summary>Calls every callback with two arguments (for <see cref="Action{T1,T2}"/> events).</summary>
    public void Invoke<T1, T2>(T1 a, T2 b) => Walk(head, new TwoArgs<T1, T2>(a, b), clearing: false);

    /// <summary>Calls every callback once without arguments and leaves only those subscribed during the calls.</summary>
    public void InvokeAndClear() => WalkAndClear(NoArgs.Instance);

    /// <summary>Calls every callback once with <paramref name="arg"/> and leaves only those subscribed during the calls.</summary>
    public void InvokeAndClear<TArg>(TArg arg) => WalkAndClear(new OneArg<TArg>(arg));

    /// <summary>Calls every callback once with two arguments and leaves only those subscribed during the calls.</summary>
    public void InvokeAndClear<T1, T2>(T1 a, T2 b) => WalkAndClear(new TwoArgs<T1, T2>(a, b));

    private void WalkAndClear<TCall>(TCall call) where TCall : ICall
    {
        if (count == 0)
            return;
        // The old list is detached before any callback runs: callbacks that subscribe again land in the new one.
        var old = head;
        head = tail = null;
        count = 0;
        Walk(old, call, clearing: true);
        for (var n = old; n is not null;)
        {
            var next = n.Next;
            n.Removed = true;
            n.Prev = n.Next = null;
            n = next;
        }
    }

    private void Walk<TCall>(Node? start, TCall call, bool clearing) where TCall : ICall
    {
        for (var node = start; node is not null;)
        {
            var next = node.Next; // read first: the callback may unsubscribe itself
            if (!node.Removed || clearing)
            {
                var cb = node.Callback;
                if (cb is null)
                {
                    if (!clearing) Unlink(node);
                }
                else
                {
                    bool failed;
                    try
                    {
                        failed = !call.Call(cb);
                        if (failed)
                            Utils.LogException(new ArgumentException($"The arguments do not fit {typeof(T).Name}."), "SafeEvent");
                    }
                    catch (System.Reflection.TargetInvocationException e) when (e.InnerException is null)
                    {
                        FrameworkLog.Write(LogKind.Log, (clearing ? "SafeEvent TargetInvocationException: " : "SafeEvent remove with TargetInvocationException: ") + e.Message);
                        failed = true;
                    }
                    catch (Exception e)
                    {
                        Utils.LogException(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e, "SafeEvent");
                        failed = true;
                    }
                    if (failed && !clearing)
                        Unlink(node);
                }
            }
            node = next;
        }
    }

    private interface ICall
    {
        /// <summary>Calls the callback; false when it is not of a type these arguments fit.</summary>
        bool Call(T callback);
    }

    private readonly struct NoArgs : ICall
    {
        public static readonly NoArgs Instance = default;

        public bool Call(T callback)
        {
            if (callback is not Action a) return false;
            a();
            return true;
        }
    }

    private readonly struct OneArg<TArg>(TArg arg) : ICall
    {
        public bool Call(T callback)
        {
            if (callback is not Action<TArg> a) return false;
            a(arg);
            return true;
        }
    }

    private readonly struct TwoArgs<T1, T2>(T1 a, T2 b) : ICall
    {
        public bool Call(T callback)
        {
            if (callback is not Action<T1, T2> f) return false;
            f(a, b);
            return true;
        }
    }
}
