namespace Scalo.Engine;

/// <summary>
/// A scene load or unload that completes over frames. Progress runs from 0 to 0.9 while loading and stops at 0.9
/// until <see cref="AllowSceneActivation"/> is true; activation builds the scene, then progress is 1 and
/// <see cref="IsDone"/> is true. A routine may yield it to wait for it.
/// </summary>
public sealed class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    internal AsyncOperation(int framesToLoad) => FramesLeft = framesToLoad;

    internal int FramesLeft;

    /// <summary>0..1; 0.9 means loaded and waiting for activation.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene is active (or unloaded).</summary>
    public bool IsDone { get; private set; }

    /// <summary>When false the load stops at 0.9 until it is set to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once when done; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                completed += value;
        }
        remove => completed -= value;
    }

    internal void Finish(EngineLog log)
    {
        Progress = 1f;
        IsDone = true;
        var c = completed;
        completed = null;
        if (c is null)
            return;
        foreach (Action<AsyncOperation> h in c.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { log.Exception(e); }
        }
    }
}
