using System.Globalization;
using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Views;

/// <summary>
/// Runs simple value tweens, one step each a frame, driven by the toolkit's update runner. There is one tweener per
/// engine host (the process's one in a built client), reached through the static operations. Ids count from 0 on
/// each host and are never reused. A step that throws is logged and its tween dropped; the others go on. Main thread.
/// </summary>
public sealed class Tweener : IUpdatable
{
    private readonly EngineHost host;
    // Running tweens in start order; a walk keeps its place across starts and cancels made by the steps it calls.
    private readonly List<(int Id, Func<bool> Step)> actions = new();
    private int walk = -1;
    private int nextId;

    private Tweener(EngineHost host) => this.host = host;

    /// <summary>The current host's tweener.</summary>
    public static Tweener Shared => For(EngineHost.Current ?? throw new InvalidOperationException("Tweens run on an engine host's main thread."));

    /// <summary>The tweener of <paramref name="host"/>.</summary>
    public static Tweener For(EngineHost host) => HostLocal<Tweener>.GetOrCreate(host, static h => new Tweener(h));

    /// <summary>The number of running tweens.</summary>
    public int Count => actions.Count;

    /// <summary>Registers this tweener with the update runner (done by every start; a repeat is ignored).</summary>
    public void Init() => CvnUpdateRunner.Add(this);

    /// <summary>Starts a tween whose <paramref name="step"/> runs once a frame until it answers true.</summary>
    public static TweenerActionInfo Start(Func<bool> step) => Shared.StartTween(step);

    /// <summary>
    /// Starts a linear tween from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/> seconds
    /// of game time, calling <paramref name="callback"/> with each frame's value and finally with exactly
    /// <paramref name="to"/>. A duration of 0 or less delivers <paramref name="to"/> on the first step.
    /// </summary>
    public static TweenerActionInfo Float(float from, float to, float time, FloatTweenCallback? callback) =>
        Shared.StartTween(new FloatTween(Shared.host, from, to, time, callback).Step);

    /// <summary>Stops the tween <paramref name="id"/>: no further step, no final value.</summary>
    public static Tweener Cancel(int id)
    {
        var tweener = Shared;
        tweener.CancelTween(id);
        return tweener;
    }

    /// <summary>Stops the tween of <paramref name="info"/>; nothing for a null handle.</summary>
    public static Tweener Cancel(TweenerActionInfo? info)
    {
        var tweener = info?.Owner ?? Shared;
        if (info is not null)
            tweener.CancelTween(info.Id);
        return tweener;
    }

    /// <summary>Starts <paramref name="step"/> on this tweener.</summary>
    public TweenerActionInfo StartTween(Func<bool> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        Init();
        int id = nextId++;
        actions.Add((id, step));
        Logs.Debug("Tween action " + id.ToString(CultureInfo.InvariantCulture) + " has started");
        return new TweenerActionInfo { Id = id, Tweener = this };
    }

    /// <summary>Stops tween <paramref name="id"/> of this tweener.</summary>
    public void CancelTween(int id)
    {
        int at = IndexOf(id);
        if (at < 0)
            return;
        RemoveAt(at);
        Logs.Debug("Tween action " + id.ToString(CultureInfo.InvariantCulture) + " has canceled");
    }

    /// <summary>Whether tween <paramref name="id"/> is running.</summary>
    public bool IsRunning(int id) => IndexOf(id) >= 0;

    /// <inheritdoc />
    public void DoUpdate()
    {
        for (walk = 0; walk < actions.Count; walk++)
        {
            var (id, step) = actions[walk];
            bool finished;
            try
            {
                finished = step();
            }
            catch (Exception e)
            {
                Logs.Error(e);
                // Dropped, or it would throw again every frame.
                if (IndexOf(id) is var gone and >= 0)
                    RemoveAt(gone);
                continue;
            }
            if (!finished)
                continue;
            // The step may have cancelled itself or others: find it again.
            int at = walk < actions.Count && actions[walk].Id == id ? walk : IndexOf(id);
            if (at < 0)
                continue;
            RemoveAt(at);
            Logs.Debug("Tween action " + id.ToString(CultureInfo.InvariantCulture) + " has completed");
        }
        walk = -1;
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < actions.Count; i++)
            if (actions[i].Id == id)
                return i;
        return -1;
    }

    private void RemoveAt(int at)
    {
        actions.RemoveAt(at);
        if (at <= walk)
            walk--;
    }

    // A float tween's state; its step is the delegate the tweener runs.
    private sealed class FloatTween(EngineHost host, float from, float to, float time, FloatTweenCallback? callback)
    {
        private readonly float difference = Math.Abs(from - to);
        private readonly bool negative = to < from;
        private float currentTime;

        public bool Step()
        {
            if (from == to)
            {
                callback?.Invoke(to);
                return true;
            }
            // Not a number (a duration of 0) or past the end: the end value, exactly. A negative duration would
            // never end and move away from the end value: it ends at once too.
            if (time > 0 && currentTime / time < 1)
            {
                currentTime += host.Time.DeltaTime;
                if (callback is null)
                    return false;
                float share = difference * (currentTime / time);
                callback(negative ? from - share : from + share);
                return false;
            }
            callback?.Invoke(to);
            return true;
        }
    }
}

/// <summary>Receives a float tween's value.</summary>
public delegate void FloatTweenCallback(float value);
