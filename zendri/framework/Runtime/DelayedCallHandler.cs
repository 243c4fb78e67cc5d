using Scalo.Engine;

namespace Zendri.Framework.Runtime;

/// <summary>
/// Delayed and repeating calls on the framework's runners. The first argument of <see cref="Invoke"/> and
/// <see cref="RepeatingCall"/> is not used: they read as extensions of any object. Main thread.
/// </summary>
public static class DelayedCallHandler
{
    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="time"/> seconds (real seconds with
    /// <paramref name="realtime"/>), on the persistent runner when <paramref name="undestroyable"/>, else ending
    /// with the scene. A time shorter than this frame runs the callback on the next frame and answers null.
    /// </summary>
    public static Routine? Invoke(this object? any, Action callback, float time, bool realtime = false, bool undestroyable = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (time < ZendriHost.Current.Time.DeltaTime)
        {
            NextFrameCall.Add(callback);
            return null;
        }
        return CoroutineHandler.Start(new CoroutineHandler.Wait(time, callback, repeating: false, realtime), bindOnScene: !undestroyable);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> every <paramref name="repeat_rate"/> seconds, the first time after one
    /// period (in real time each period counts from the frame the callback ran in).
    /// </summary>
    public static Routine? RepeatingCall(this object? any, Action callback, float repeat_rate, bool realtime = false, bool undestroyable = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!(repeat_rate > 0))
            throw new ArgumentException("cannot be zero", nameof(repeat_rate));
        return CoroutineHandler.Start(new CoroutineHandler.Wait(repeat_rate, callback, repeating: true, realtime), bindOnScene: !undestroyable);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="t"/> scaled seconds (no shortcut, no null check).</summary>
    public static Routine? DelayedCallScaled(Action callback, float t, bool undestroyable = true) =>
        CoroutineHandler.Start(new WaitForSeconds(t), callback, bindOnScene: !undestroyable, repeating: false);
}
