using System.Collections;
using Scalo.Engine;
using Zendri.Framework.Diagnostics;

namespace Zendri.Framework.Runtime;

public sealed partial class CoroutineHandler
{
    /// <summary>
    /// A routine that yields a wait step, then calls its callback; when repeating, resets the step and waits
    /// again. A callback that throws is logged and does not end the routine.
    /// </summary>
    public sealed class Wait : IEnumerator
    {
        /// <summary>The wait step (scaled seconds, <see cref="WaitRealtime"/>, end of frame, or any step the engine understands).</summary>
        public readonly object? instruction;

        /// <summary>Called after each wait.</summary>
        public readonly Action? callback;

        /// <summary>Whether it waits again after the callback.</summary>
        public readonly bool repeating;

        /// <summary>False until the first wait has been yielded.</summary>
        public bool callAction;

        /// <summary>A routine over a wait step.</summary>
        public Wait(object? instruction, Action? callback, bool repeating = false)
        {
            this.instruction = instruction;
            this.callback = callback;
            this.repeating = repeating;
        }

        /// <summary>A routine over a delay: real seconds with <paramref name="realtime"/>, else scaled seconds.</summary>
        public Wait(float delay, Action? callback, bool repeating = false, bool realtime = false)
            : this(realtime ? new WaitRealtime(delay) : new WaitForSeconds(delay), callback, repeating)
        {
        }

        /// <inheritdoc />
        public object? Current { get; private set; }

        /// <inheritdoc />
        public bool MoveNext()
        {
            if (!callAction)
            {
                callAction = true;
                Current = instruction;
                return true;
            }
            try
            {
                callback?.Invoke();
            }
            catch (Exception e)
            {
                Utils.LogException(e, "CoroutineHandler");
            }
            if (!repeating)
            {
                Current = null;
                return false;
            }
            ResetInstruction();
            Current = instruction;
            return true;
        }

        /// <inheritdoc />
        public void Reset()
        {
            ResetInstruction();
            callAction = false;
        }

        private void ResetInstruction()
        {
            if (instruction is not IEnumerator e)
                return;
            try { e.Reset(); }
            catch (Exception) { /* a step that cannot be reset is yielded as it is */ }
        }
    }

    /// <summary>A nested step that lasts <see cref="delay"/> seconds of unscaled time from its start (or last reset).</summary>
    public sealed class WaitRealtime : IEnumerator
    {
        /// <summary>Seconds to wait.</summary>
        public readonly float delay;

        /// <summary>The unscaled time at which it ends.</summary>
        public double waitTime;

        /// <summary>Starts counting now.</summary>
        public WaitRealtime(float time)
        {
            delay = time;
            waitTime = Now + delay;
        }

        private static double Now => EngineHost.Current?.Time.UnscaledTime ?? 0;

        /// <inheritdoc />
        public object? Current => null;

        /// <inheritdoc />
        public bool MoveNext() => Now < waitTime;

        /// <inheritdoc />
        public void Reset() => waitTime = Now + delay;
    }
}
