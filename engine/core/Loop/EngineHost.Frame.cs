/*
 * Advances the host by one frame each time Tick is called on the main thread while the host is
 * running. Time moves first, then come input and posted work, component starts, physics steps, the
 * update passes, routines, queued destroys, and finally the network, drawing and audio. Components
 * reach the passes through a start queue and four callback lists, which keep their slots all frame
 * and are compacted at its end. A callback, system, drawing or audio call that throws is logged,
 * and the frame goes on.
 */
namespace Scalo.Engine;

public sealed partial class EngineHost
{
    /// <summary>Runs one frame with the time that passed on the clock since the previous frame.</summary>
    public void Tick()
    {
        AssertMainThread("run a frame");
        if (State == HostState.Created)
            throw new InvalidOperationException("Start the host before running frames.");
        if (State != HostState.Running)
            throw new InvalidOperationException($"The host is {State}; it runs no more frames.");
        if (InFrame)
            throw new InvalidOperationException("A frame is already running; Tick cannot be nested.");

        InFrame = true;
        // The frame's code (components, posted work, teardown) resolves per-host state through Current: this host
        // is current while it runs, and the caller's again afterwards.
        var caller = FlowCurrent.Value;
        FlowCurrent.Value = this;
        // Work handed over from here on is either drained by this frame or wakes the wait after it.
        frameWake.Clear();
        try
        {
            AdvanceTime();
            Window.BeginFrame(this);
            Input.BeginFrame(this);
            MainThread.Drain();
            for (int i = 0; i < systems.Count; i++)
                Guard(systems[i], static (s, h) => s.BeginFrame(h));

            RunStarts();
            RunPhysicsSteps();
            // Picks up components queued during the first start pass or the physics steps, so they
            // start before this frame's updates. Those queued later wait for the next frame.
            RunStarts();
            RunUpdates();
            for (int i = 0; i < systems.Count; i++)
                Guard(systems[i], static (s, h) => s.AfterUpdate(h));
            RunLateUpdates();
            RunEndOfFrame();
            Routines.FramePass();
            // A destroy requested earlier in the frame is only queued, so its components stay in
            // the callback lists until this point.
            ProcessDestroys();
            Scenes.ProcessPending();

            for (int i = 0; i < systems.Count; i++)
                Guard(systems[i], static (s, h) => s.NetworkFlush(h));
            for (int i = 0; i < systems.Count; i++)
                Guard(systems[i], static (s, h) => s.BeforeDraw(h));
            try { Window.Draw(this); }
            catch (Exception e) { Log.Exception(e, "Drawing failed"); }
            try { Audio.Update(this, Time.UnscaledDeltaTime); }
            catch (Exception e) { Log.Exception(e, "Audio update failed"); }
        }
        finally
        {
            // Compacting moves components to new slots, so it must wait until no pass is indexing
            // the lists. Being in the finally block, it also happens when the frame throws.
            fixedList.Compact();
            updateList.Compact();
            lateList.Compact();
            endList.Compact();
            InFrame = false;
            FlowCurrent.Value = caller;
        }
    }

    private void AdvanceTime()
    {
        var t = Time;
        long now = t.Clock.NowTicks;
        // A clock that steps backwards counts as no time passed.
        long raw = Math.Max(0, now - lastClockTicks);
        lastClockTicks = now;
        t.FrameCount++;
        t.UnscaledDeltaTicks = raw;
        t.UnscaledTimeTicks += raw;
        // The cap comes before the scale and leaves unscaled time alone: with a 100 ms maximum and
        // scale 0.5, a 250 ms gap adds 250 ms unscaled but 50 ms scaled.
        long capped = Math.Min(raw, t.MaximumDeltaTicks);
        float scale = t.TimeScale;
        long scaled = scale == 1f ? capped : (long)Math.Round(capped * (double)scale);
        t.DeltaTicks = scaled;
        t.TimeTicks += scaled;
        accumulatorTicks += scaled;
    }

    private void RunPhysicsSteps()
    {
        var t = Time;
        long step = t.FixedStepTicks;
        float stepSeconds = t.FixedDeltaTime;
        // Leftover time carries over: 50 ms with a 20 ms step runs two steps and keeps 10 ms. At
        // time scale 0 nothing accumulates, so no step runs. The step must be positive for the
        // loop to end.
        while (accumulatorTicks >= step)
        {
            accumulatorTicks -= step;
            t.FixedTimeTicks += step;
            t.InPhysicsStep = true;
            try
            {
                RunList(fixedList, CallbackList.Kind.Fixed);
                if (physics is not null)
                {
                    try { physics.Step(stepSeconds); }
                    catch (Exception e) { Log.Exception(e, "The physics world failed in a physics step"); }
                }
                for (int i = 0; i < systems.Count; i++)
                {
                    try { systems[i].PhysicsStep(this, stepSeconds); }
                    catch (Exception e) { Log.Exception(e, $"{systems[i].GetType().Name} failed in a physics step"); }
                }
                t.PhysicsStepCount++;
                Routines.AfterPhysicsStep();
            }
            finally
            {
                t.InPhysicsStep = false;
            }
        }
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0)
            return;
        // Moving the batch out first lets a start callback queue more components without changing
        // the list being walked.
        startRunning.AddRange(startQueue);
        startQueue.Clear();
        for (int i = 0; i < startRunning.Count; i++)
        {
            var c = startRunning[i];
            // Cleared before the check, so a component skipped here can be queued again by
            // Register.
            c.StartQueued = false;
            if (c.Started || !c.EnabledCallbacksActive || c.IsDestroyed)
                continue; // disabled before its first frame: it starts when it is enabled again
            c.Started = true;
            Invoke(c, CallbackMask.Start);
            // The start callback may have disabled or destroyed its own component, so both are
            // checked again before it joins the lists.
            if (c.EnabledCallbacksActive && !c.IsDestroyed)
                AddToLists(c);
        }
        startRunning.Clear();
    }

    private void RunUpdates() => RunList(updateList, CallbackList.Kind.Update);

    private void RunLateUpdates() => RunList(lateList, CallbackList.Kind.Late);

    private void RunEndOfFrame() => RunList(endList, CallbackList.Kind.End);

    // The try block sits outside the loop so a pass costs nothing extra until a callback throws; after a throw
    // the loop resumes with the next component.
    private void RunList(CallbackList list, CallbackList.Kind kind)
    {
        // The count is taken once, so a component added during the pass first runs in the next
        // one.
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            Component? current = null;
            try
            {
                // Read the array on every step: a callback that enables another component may grow it.
                switch (kind)
                {
                    case CallbackList.Kind.Fixed:
                        for (; i < n; i++) { current = list.Items[i]; current?.CallFixedUpdate(); }
                        break;
                    case CallbackList.Kind.Update:
                        for (; i < n; i++) { current = list.Items[i]; current?.CallUpdate(); }
                        break;
                    case CallbackList.Kind.Late:
                        for (; i < n; i++) { current = list.Items[i]; current?.CallLateUpdate(); }
                        break;
                    default:
                        for (; i < n; i++) { current = list.Items[i]; current?.CallOnEndOfFrame(); }
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{current?.GetType().Name} on '{current?.Name}' failed in {kind}");
                // The throw left the index on the failing component; without this step it would be
                // called again forever.
                i++;
            }
        }
    }

    private void Guard(IEngineSystem s, Action<IEngineSystem, EngineHost> call)
    {
        try { call(s, this); }
        catch (Exception e) { Log.Exception(e, $"{s.GetType().Name} failed"); }
    }
}
