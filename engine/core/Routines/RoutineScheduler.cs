namespace Scalo.Engine;

/// <summary>Resumes a host's routines at the points of the frame their waits name.</summary>
internal sealed class RoutineScheduler
{
    private readonly EngineHost host;
    private readonly List<Routine> routines = new();

    public RoutineScheduler(EngineHost host) => this.host = host;

    /// <summary>True while the per-frame pass runs (waits yielded then count from the next frame).</summary>
    public bool InFramePass { get; private set; }

    public int Count => routines.Count;

    public void Start(Routine r)
    {
        r.Step(host);
        if (r.IsRunning)
            routines.Add(r);
    }

    /// <summary>After each physics step: routines waiting for a step that began after they yielded.</summary>
    public void AfterPhysicsStep()
    {
        long step = host.Time.PhysicsStepCount;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsRunning && r.Wait == Routine.WaitKind.PhysicsStep && step > r.WaitValue)
                r.Step(host);
        }
        RemoveFinished();
    }

    /// <summary>At the end of the frame: every other kind of wait.</summary>
    public void FramePass()
    {
        var time = host.Time;
        long frame = time.FrameCount;
        long now = time.TimeTicks;
        long real = time.Clock.NowTicks;
        InFramePass = true;
        try
        {
            int n = routines.Count;
            for (int i = 0; i < n; i++)
            {
                var r = routines[i];
                if (!r.IsRunning)
                    continue;
                bool resume = r.Wait switch
                {
                    Routine.WaitKind.NextFrame => frame > r.WaitValue,
                    Routine.WaitKind.EndOfFrame => frame >= r.WaitValue,
                    Routine.WaitKind.ScaledTime => now >= r.WaitValue,
                    Routine.WaitKind.RealTime => real >= r.WaitValue,
                    Routine.WaitKind.Instruction => frame > r.WaitValue && !KeepWaiting(r),
                    Routine.WaitKind.Routine => !((Routine)r.WaitObject!).IsRunning,
                    Routine.WaitKind.Operation => ((AsyncOperation)r.WaitObject!).IsDone,
                    Routine.WaitKind.Task => ((Task)r.WaitObject!).IsCompleted,
                    _ => false,
                };
                if (resume)
                    r.Step(host);
            }
        }
        finally
        {
            InFramePass = false;
        }
        RemoveFinished();
    }

    private bool KeepWaiting(Routine r)
    {
        try
        {
            return ((IWaitInstruction)r.WaitObject!).KeepWaiting;
        }
        catch (Exception e)
        {
            host.Log.Exception(e, $"A wait condition of a routine on '{r.Owner.Name}' failed");
            r.Stop();
            return true;
        }
    }

    private void RemoveFinished()
    {
        // Runs after every pass, and most passes end nothing: then nothing is written. A store into the list is a
        // checked, barriered write, and with thousands of routines waiting (a busy room's connection time-outs and
        // delayed notices) rewriting all of them every frame was a large part of the room's frame.
        int n = routines.Count;
        int w = 0;
        while (w < n && routines[w].IsRunning)
            w++;
        if (w == n)
            return;
        for (int i = w + 1; i < n; i++)
            if (routines[i].IsRunning)
                routines[w++] = routines[i];
        routines.RemoveRange(w, n - w);
    }
}
