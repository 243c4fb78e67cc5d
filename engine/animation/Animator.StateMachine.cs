using System.Numerics;

namespace Scalo.Engine.Animation;

public sealed partial class Animator
{
    private struct LayerRun
    {
        public int State;        // -1: the layer has no states
        public float Time;       // normalized
        public int Next;         // -1 unless cross-fading
        public float NextTime;
        public float FadeElapsed;
        public float FadeDuration;
        public float Weight;
    }

    // Frame times summed in floats fall just short of round values (5 × 0.02 s < 0.1 s): fades and exit times
    // count as reached within this much.
    private const float TimeTolerance = 1e-5f;

    private LayerRun[] layers = [];
    private HashSet<string>? warnedStates;
    private HashSet<int>? warnedLayers;

    private void ResetRuntime()
    {
        var c = controller;
        if (c is null)
        {
            values = [];
            layers = [];
            return;
        }
        values = new Value[c.Parameters.Count];
        for (int i = 0; i < values.Length; i++)
        {
            var p = c.Parameters[i];
            values[i] = new Value { F = p.DefaultFloat, I = p.DefaultInt, B = p.DefaultBool };
        }
        layers = new LayerRun[c.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var l = c.Layers[i];
            layers[i] = new LayerRun { State = l.DefaultState?.Index ?? -1, Next = -1, Weight = i == 0 ? 1f : l.DefaultWeight };
        }
    }

    /// <summary>The state a layer is in (during a cross-fade, the one it leaves); empty for a missing layer.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!HasLayer(layer, "GetCurrentAnimatorStateInfo"))
            return default;
        ref var run = ref layers[layer];
        return Info(controller!.Layers[layer], run.State, run.Time);
    }

    /// <summary>The state a layer is cross-fading into, or an empty info when it is not fading.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (!HasLayer(layer, "GetNextAnimatorStateInfo"))
            return default;
        ref var run = ref layers[layer];
        return run.Next < 0 ? default : Info(controller!.Layers[layer], run.Next, run.NextTime);
    }

    /// <summary>Whether a layer is cross-fading.</summary>
    public bool IsInTransition(int layer) => HasLayer(layer, "IsInTransition") && layers[layer].Next >= 0;

    /// <summary>A layer's weight (the first layer's is always 1).</summary>
    public float GetLayerWeight(int layer) => HasLayer(layer, "GetLayerWeight") ? layers[layer].Weight : 0f;

    /// <summary>Sets a layer's weight, clamped to [0, 1]; the first layer stays at 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!float.IsFinite(weight))
            throw new ArgumentException($"Animator.SetLayerWeight on '{Name}': layer {layer} got the non-finite weight {weight}.", nameof(weight));
        if (HasLayer(layer, "SetLayerWeight") && layer > 0)
            layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>The index of a layer by name, or -1.</summary>
    public int GetLayerIndex(string name) => controller?.FindLayer(name)?.Index ?? -1;

    /// <summary>
    /// Switches a layer to a state at once, at <paramref name="normalizedTime"/> (its integer part counts loops),
    /// ending any cross-fade. <paramref name="state"/> is a state name or "Layer.State"; layer -1 takes the first
    /// layer that has it. An unknown state warns once and changes nothing.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f)
    {
        if (!float.IsFinite(normalizedTime))
            throw new ArgumentException($"Animator.Play on '{Name}': '{state}' got the non-finite normalized time {normalizedTime}.", nameof(normalizedTime));
        if (Resolve(state, layer, "Play") is not { } s)
            return;
        ref var run = ref layers[s.Layer.Index];
        run.State = s.Index;
        run.Time = normalizedTime;
        run.Next = -1;
    }

    /// <summary>Cross-fades a layer into a state over <paramref name="seconds"/>, starting it at <paramref name="normalizedTime"/>.</summary>
    public void CrossFade(string state, float seconds, int layer = -1, float normalizedTime = 0f)
    {
        if (!float.IsFinite(seconds) || seconds < 0f || !float.IsFinite(normalizedTime))
            throw new ArgumentException($"Animator.CrossFade on '{Name}': '{state}' got the fade {seconds} s at {normalizedTime}; both must be finite and the fade 0 or more.");
        if (Resolve(state, layer, "CrossFade") is not { } s)
            return;
        ref var run = ref layers[s.Layer.Index];
        if (seconds <= 0f || run.State < 0)
        {
            run.State = s.Index;
            run.Time = normalizedTime;
            run.Next = -1;
            return;
        }
        if (run.Next >= 0)
        {
            // The fade in progress ends where it is: its target becomes the state faded from.
            run.State = run.Next;
            run.Time = run.NextTime;
        }
        run.Next = s.Index;
        run.NextTime = normalizedTime;
        run.FadeElapsed = 0f;
        run.FadeDuration = seconds;
    }

    private AnimatorState? Resolve(string name, int layer, string call)
    {
        var c = controller;
        if (c is null || string.IsNullOrEmpty(name))
        {
            if (FirstStateWarning(name ?? ""))
                Warn($"Animator.{call} on '{Name}': no state '{name}' (no controller).");
            return null;
        }
        if (layer >= c.Layers.Count || layer < -1)
        {
            if (FirstStateWarning(name))
                Warn($"Animator.{call} on '{Name}': controller '{c.Name}' has no layer {layer}.");
            return null;
        }
        for (int i = layer < 0 ? 0 : layer; i < (layer < 0 ? c.Layers.Count : layer + 1); i++)
        {
            var l = c.Layers[i];
            var states = l.States;
            for (int k = 0; k < states.Count; k++)
                if (states[k].Name == name || states[k].FullPath == name)
                    return states[k];
        }
        if (FirstStateWarning(name))
            Warn($"Animator.{call} on '{Name}': controller '{c.Name}' has no state '{name}'{(layer >= 0 ? $" in layer {layer}" : "")}.");
        return null;
    }

    private bool FirstStateWarning(string name)
    {
        warnedStates ??= new HashSet<string>(StringComparer.Ordinal);
        return warnedStates.Add(name);
    }

    private bool HasLayer(int layer, string call)
    {
        if ((uint)layer < (uint)layers.Length)
            return true;
        warnedLayers ??= new HashSet<int>();
        if (warnedLayers.Add(layer))
            Warn($"Animator.{call} on '{Name}': there is no layer {layer} ({layers.Length} layers).");
        return false;
    }

    private AnimatorStateInfo Info(AnimatorLayer layer, int state, float time)
    {
        if (state < 0)
            return default;
        var s = layer.States[state];
        return new AnimatorStateInfo(s, time, s.Motion?.LengthFor(this) ?? 1f, StateSpeed(s));
    }

    private float StateSpeed(AnimatorState s) => s.SpeedParameterIndex >= 0 ? s.Speed * values[s.SpeedParameterIndex].F : s.Speed;

    // Normalized time after dt seconds in a state. A state without a motion lasts one second; a zero-length
    // motion is over as soon as it advances (1), or stays at 0 when it loops: never a division by zero.
    private float Advanced(AnimatorState s, float time, float dt)
    {
        float rate = dt * StateSpeed(s);
        if (rate == 0f)
            return time;
        if (s.Motion is null)
            return time + rate;
        float length = s.Motion.LengthFor(this);
        if (length > 0f)
            return time + rate / length;
        return s.Motion.Loop ? time : MathF.Max(time, 1f);
    }

    private Vector3 StepLayer(AnimatorLayer layer, ref LayerRun run, float dt)
    {
        if (run.State < 0)
            return Vector3.Zero;
        var states = layer.States;
        var current = states[run.State];
        if (run.Next >= 0)
        {
            var next = states[run.Next];
            run.Time = Advanced(current, run.Time, dt);
            run.NextTime = Advanced(next, run.NextTime, dt);
            run.FadeElapsed += dt;
            if (run.FadeElapsed >= run.FadeDuration - TimeTolerance)
            {
                run.State = run.Next;
                run.Time = run.NextTime;
                run.Next = -1;
            }
            float w = run.Next < 0 ? 1f : run.FadeElapsed / run.FadeDuration;
            return Vector3.Lerp(RootVelocity(current), RootVelocity(next), w);
        }

        float before = run.Time;
        run.Time = Advanced(current, before, dt);
        var taken = FindTransition(layer, current, before, run.Time);
        if (taken is not null)
        {
            ConsumeTriggers(taken);
            if (taken.Duration <= 0f)
            {
                run.State = taken.Destination.Index;
                run.Time = 0f;
            }
            else
            {
                run.Next = taken.Destination.Index;
                run.NextTime = 0f;
                run.FadeElapsed = 0f;
                run.FadeDuration = taken.Duration;
            }
        }
        return RootVelocity(current);
    }

    private Vector3 RootVelocity(AnimatorState s) => s.Motion is null ? Vector3.Zero : s.Motion.RootVelocityFor(this) * StateSpeed(s);

    private AnimatorTransition? FindTransition(AnimatorLayer layer, AnimatorState current, float before, float after)
    {
        var any = layer.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == current && !t.CanTransitionToSelf)
                continue;
            if (Ready(t, before, after))
                return t;
        }
        var own = current.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Ready(own[i], before, after))
                return own[i];
        return null;
    }

    // An exit time below 1 is met once per loop: when the time passes exit, exit + 1, exit + 2, ...; one of 1 or
    // more once. A state entered past its exit time (Play at 0.9 with exit 0.5) waits for the next loop.
    private bool Ready(AnimatorTransition t, float before, float after)
    {
        if (t.HasExitTime)
        {
            float exit = t.ExitTime - TimeTolerance;
            if (after < exit)
                return false;
            bool crossed = t.ExitTime < 1f ? MathF.Floor(after - exit) > MathF.Floor(before - exit) : before < exit;
            if (!crossed)
                return false;
        }
        return ConditionsHold(t);
    }
}
