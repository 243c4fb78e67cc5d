namespace Corvenet.Accounts;

/// <summary>
/// Listener lists kept as immutable arrays that are swapped whole by compare-and-swap, so subscribing from any
/// thread never loses another thread's subscription, and raising an event iterates a snapshot without allocating.
/// </summary>
internal static class Listeners
{
    public static void Add<T>(ref T[] field, T listener) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(listener);
        while (true)
        {
            var current = Volatile.Read(ref field);
            var next = new T[current.Length + 1];
            Array.Copy(current, next, current.Length);
            next[^1] = listener;
            if (ReferenceEquals(Interlocked.CompareExchange(ref field, next, current), current))
                return;
        }
    }

    /// <summary>Removes the last subscription of <paramref name="listener"/>, as event removal does.</summary>
    public static void Remove<T>(ref T[] field, T? listener) where T : Delegate
    {
        if (listener == null)
            return;
        while (true)
        {
            var current = Volatile.Read(ref field);
            var index = Array.LastIndexOf(current, listener);
            if (index < 0)
                return;
            T[] next;
            if (current.Length == 1)
            {
                next = Array.Empty<T>();
            }
            else
            {
                next = new T[current.Length - 1];
                Array.Copy(current, 0, next, 0, index);
                Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            }
            if (ReferenceEquals(Interlocked.CompareExchange(ref field, next, current), current))
                return;
        }
    }

    public static void Clear<T>(ref T[] field) => Volatile.Write(ref field, Array.Empty<T>());

    /// <summary>
    /// Logs a listener's failure. Listeners are raised one by one inside try blocks so that one faulty listener
    /// neither hides the change from the others nor aborts the change that raised it.
    /// </summary>
    public static void Report(Exception error, string eventName)
    {
        Corvenet.Core.Logs.Error("A listener of " + eventName + " failed: " + error);
    }
}
