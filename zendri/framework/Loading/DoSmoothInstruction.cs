using System.Collections;
using System.Numerics;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Loading;

/// <summary>
/// A wait step that moves a number or a vector to a target at constant speed, once a frame while a routine waits
/// on it, reporting every step; optionally in unscaled time, repeated, or back and forth. Yield it from a routine.
/// </summary>
public sealed class DoSmoothInstruction : IEnumerator
{
    private Vector3 startValue, current, target;
    private readonly float multiplier;
    private readonly bool likeVector;
    private bool unscaledTime;
    private int loopCount;
    private bool likeYoyo;
    private Action? complete;
    private readonly Action<float>? changeFloat;
    private readonly Action<Vector3>? changeVector;

    /// <summary>Moves a number from <paramref name="current"/> to <paramref name="target"/> in <paramref name="duration"/> seconds (0: at once).</summary>
    public DoSmoothInstruction(float current, float target, float duration, Action<float>? onChange)
        : this(new Vector3(current, 0, 0), new Vector3(target, 0, 0), duration)
    {
        changeFloat = onChange;
    }

    /// <summary>Moves a vector from <paramref name="current"/> to <paramref name="target"/> in <paramref name="duration"/> seconds (0: at once).</summary>
    public DoSmoothInstruction(Vector3 current, Vector3 target, float duration, Action<Vector3>? onChange)
        : this(current, target, duration)
    {
        changeVector = onChange;
        likeVector = duration > 0;
    }

    private DoSmoothInstruction(Vector3 current, Vector3 target, float duration)
    {
        startValue = current;
        this.target = target;
        if (duration > 0)
        {
            this.current = startValue;
            multiplier = Utils.CalcMultiplier(current, target, duration);
        }
        else
        {
            this.current = target;
        }
    }

    /// <summary>The value now.</summary>
    public Vector3 Value => current;

    /// <summary>Adds a callback run once the last run reaches its target (all run, in order).</summary>
    public DoSmoothInstruction OnComplete(Action complete)
    {
        this.complete += complete;
        return this;
    }

    /// <summary>Counts in unscaled frame time (keeps moving while the game is paused).</summary>
    public DoSmoothInstruction SetUnscaleTime(bool unscale)
    {
        unscaledTime = unscale;
        return this;
    }

    /// <summary>Runs <paramref name="loopCount"/> times in all (1 and 0 mean once, negative endless), back and forth with <paramref name="likeYoyo"/>.</summary>
    public DoSmoothInstruction SetLoop(int loopCount = -1, bool likeYoyo = false)
    {
        this.loopCount = loopCount > 0 ? loopCount - 1 : loopCount;
        this.likeYoyo = likeYoyo;
        return this;
    }

    /// <inheritdoc />
    public object? Current => null;

    /// <inheritdoc />
    public bool MoveNext()
    {
        if (multiplier != 0)
        {
            var time = ZendriHost.Current.Time;
            float step = (unscaledTime ? time.UnscaledDeltaTime : time.DeltaTime) * multiplier;
            if (likeVector)
            {
                var to = target - current;
                float distance = to.Length();
                current = step >= distance || distance < 1e-45f ? target : current + to / distance * step;
            }
            else
            {
                float diff = target.X - current.X;
                current.X = step >= MathF.Abs(diff) ? target.X : current.X + MathF.Sign(diff) * step;
            }
        }
        changeFloat?.Invoke(current.X);
        changeVector?.Invoke(current);
        if (Vector3.DistanceSquared(current, target) >= 1e-10f)
            return true;
        if (loopCount == 0)
        {
            complete?.Invoke();
            return false;
        }
        if (likeYoyo)
        {
            (startValue, target) = (current, startValue);
        }
        else
        {
            current = startValue;
        }
        if (loopCount > 0)
            loopCount--;
        return true;
    }

    /// <inheritdoc />
    public void Reset() { }
}
