using System.Collections;

namespace Scalo.Engine;

/// <summary>
/// Handle of a running iterator routine. What a routine yields decides when it resumes: null (or any other value)
/// the next frame; <see cref="WaitForEndOfFrame"/>, <see cref="WaitForPhysicsStep"/>, <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, an <see cref="IWaitInstruction"/> (<see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>), an <see cref="AsyncOperation"/>, a <see cref="Task"/> (checked once per frame; the routine
/// reads its result or failure itself) or another <see cref="Routine"/> until they finish; a
/// nested <see cref="IEnumerator"/> runs inside this routine at once and this one continues after it.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { Ready, NextFrame, EndOfFrame, PhysicsStep, ScaledTime, RealTime, Instruction, Routine, Operation, Task }

    private readonly Stack<IEnumerator> stack = new();
    internal WaitKind Wait;
    internal long WaitValue;
    internal object? WaitObject;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        stack.Push(body);
    }

    /// <summary>The iterator the routine was started with.</summary>
    public IEnumerator Body { get; }

    /// <summary>The component hosting the routine.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine finishes, fails or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>True when it ran to its end (not when stopped or failed).</summary>
    public bool Completed { get; private set; }

    /// <summary>Stops the routine; it does not resume again.</summary>
    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        stack.Clear();
        WaitObject = null;
        Owner.ForgetRoutine(this);
    }

    /// <summary>Advances until the next wait or the end. Exceptions end the routine and are logged.</summary>
    internal void Step(EngineHost host)
    {
        while (IsRunning)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                host.Log.Exception(e, $"Routine on '{Owner.Name}' failed");
                Stop();
                return;
            }
            if (!IsRunning)
                return; // stopped from inside its own step
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    Completed = true;
                    Stop();
                    return;
                }
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            SetWait(host, top.Current);
            return;
        }
    }

    private void SetWait(EngineHost host, object? yielded)
    {
        var time = host.Time;
        WaitObject = null;
        switch (yielded)
        {
            case WaitForEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                // Yielded from within the routine pass itself: this frame's end has passed, so wait for the next.
                WaitValue = host.Routines.InFramePass ? time.FrameCount + 1 : time.FrameCount;
                break;
            case WaitForPhysicsStep:
                Wait = WaitKind.PhysicsStep;
                WaitValue = time.PhysicsStepCount;
                break;
            case WaitForSeconds s:
                Wait = WaitKind.ScaledTime;
                WaitValue = (time.InPhysicsStep ? time.FixedTimeTicks : time.TimeTicks) + EngineTime.SecondsToTicks(s.Seconds);
                break;
            case WaitForSecondsRealtime r:
                Wait = WaitKind.RealTime;
                WaitValue = time.Clock.NowTicks + EngineTime.SecondsToTicks(r.Seconds);
                break;
            case IWaitInstruction w:
                Wait = WaitKind.Instruction;
                WaitObject = w;
                WaitValue = time.FrameCount;
                break;
            case Routine other:
                Wait = WaitKind.Routine;
                WaitObject = other;
                WaitValue = time.FrameCount;
                break;
            case AsyncOperation op:
                Wait = WaitKind.Operation;
                WaitObject = op;
                WaitValue = time.FrameCount;
                break;
            case Task task:
                Wait = WaitKind.Task;
                WaitObject = task;
                WaitValue = time.FrameCount;
                break;
            default:
                Wait = WaitKind.NextFrame;
                WaitValue = time.FrameCount;
                break;
        }
    }
}
