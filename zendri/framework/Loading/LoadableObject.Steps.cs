/*
 * Supplies the two sequences a loadable gives to whatever runs it: one drives the subclass's
 * steps, the other only polls isDone once loading has begun, so the steps are not run twice. The
 * driving loader walks nested sequences on its own stack and hands out only values that are not
 * sequences. It reports back through its owner: isDone when the steps run out, Fail when one
 * throws.
 */
using System.Collections;

namespace Zendri.Framework.Loading;

public abstract partial class LoadableObject
{
    /// <summary>Keeps a transition waiting while the loadable is not done.</summary>
    public sealed class WaitUntilDone : IEnumerator
    {
        /// <summary>The loadable waited for.</summary>
        public readonly ILoadable loadable;

        /// <summary>Waits for <paramref name="loadable"/>.</summary>
        public WaitUntilDone(ILoadable loadable) => this.loadable = loadable;

        /// <inheritdoc />
        public object? Current => null;

        /// <inheritdoc />
        public bool MoveNext() => !loadable.isDone;

        /// <inheritdoc />
        public void Reset() { }
    }

    /// <summary>
    /// Runs the subclass's steps itself (nested sequences included) so that a throwing step is caught here rather
    /// than by whatever runs the loader; only waits leave it.
    /// </summary>
    private sealed class DefaultLoader : IEnumerator
    {
        private readonly LoadableObject owner;
        private readonly Stack<IEnumerator> steps = new(5);
        private bool started, ended;

        public DefaultLoader(LoadableObject owner) => this.owner = owner;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            Current = null;
            if (ended)
                return false;
            if (!started)
            {
                started = true;
                owner.isDone = false;
                // Set before GetInstruction, so the subclass can clear it there or in a later
                // step.
                owner.loadPrepared = true;
                IEnumerator? first;
                try
                {
                    first = owner.GetInstruction();
                }
                catch (Exception e)
                {
                    return End(e);
                }
                if (first is not null)
                    steps.Push(first);
            }
            while (steps.Count > 0)
            {
                var top = steps.Peek();
                bool more;
                try
                {
                    more = top.MoveNext();
                }
                catch (Exception e)
                {
                    return End(e);
                }
                if (!more)
                {
                    steps.Pop();
                    continue;
                }
                // A nested sequence is entered, and its parent resumed after it, within the same
                // call. A yielded WaitUntilDone on unfinished work is pushed, moves and leaves
                // Current null, so the runner sees one plain wait.
                if (top.Current is IEnumerator nested)
                {
                    steps.Push(nested);
                    continue;
                }
                Current = top.Current;
                return true;
            }
            // If a step cleared the flag, isDone stays false until other code sets it.
            if (owner.loadPrepared)
                owner.isDone = true;
            return End(null);
        }

        /// <summary>
        /// Always returns false, so MoveNext can return it directly. Fail also clears loadPrepared,
        /// which lets a later load start a new loader.
        /// </summary>
        private bool End(Exception? failure)
        {
            ended = true;
            steps.Clear();
            if (failure is not null)
                owner.Fail(failure);
            return false;
        }

        public void Reset() => throw new NotSupportedException("A default loader runs once; ask the loadable for a new one.");
    }
}
