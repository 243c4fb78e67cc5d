using System.Collections;
using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// Wraps a routine so that an error thrown inside it is caught and kept in <see cref="Exception"/> instead of ending
/// its runner's work, and so that a value of exactly type <typeparamref name="T"/> that it yields ends it and becomes
/// its <see cref="Result"/>. Every other yielded value is passed on as a wait.
/// </summary>
/// <typeparam name="T">The type of the routine's result.</typeparam>
public sealed class SafeCoroutine<T>
{
    /// <summary>The value of type <typeparamref name="T"/> the routine yielded, if any.</summary>
    public T? Result { get; private set; }

    /// <summary>The running wrapper routine; a routine may yield it to wait for the end.</summary>
    public Routine? WaitCoroutine { get; set; }

    /// <summary>The error the routine threw, or null.</summary>
    public Exception? Exception { get; set; }

    /// <summary>The wrapper routine over <paramref name="routine"/>. It cannot be restarted.</summary>
    public IEnumerator InternalRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        while (true)
        {
            // A yield cannot stand inside a try with a catch, so the step is taken first and its outcome acted on after.
            bool more;
            try
            {
                more = routine.MoveNext();
            }
            catch (Exception e)
            {
                Exception = e;
                yield break;
            }
            if (!more)
                yield break;
            object? current = routine.Current;
            if (current != null && current.GetType() == typeof(T))
            {
                Result = (T)current;
                yield break;
            }
            yield return current;
        }
    }
}
