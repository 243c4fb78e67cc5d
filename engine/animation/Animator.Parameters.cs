namespace Scalo.Engine.Animation;

public sealed partial class Animator
{
    private struct Value
    {
        public float F;
        public int I;
        public bool B;
    }

    private Value[] values = [];
    private HashSet<string>? warned;

    /// <summary>Number of parameters of the controller.</summary>
    public int ParameterCount => controller?.Parameters.Count ?? 0;

    /// <summary>Parameter <paramref name="index"/> of the controller.</summary>
    public AnimatorParameter GetParameter(int index) =>
        controller is { } c && (uint)index < (uint)c.Parameters.Count ? c.Parameters[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Sets a float parameter; a missing or differently typed one warns once and changes nothing.</summary>
    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException($"Animator.SetFloat on '{Name}': '{name}' got the non-finite value {value}.", nameof(value));
        if (Find(name, AnimatorParameterType.Float, "SetFloat") is int i) values[i].F = value;
    }

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorParameterType.Int, "SetInteger") is int i) values[i].I = value;
    }

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterType.Bool, "SetBool") is int i) values[i].B = value;
    }

    /// <summary>Sets a trigger: it stays set until a transition takes it (or <see cref="ResetTrigger"/>).</summary>
    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger, "SetTrigger") is int i) values[i].B = true;
    }

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger, "ResetTrigger") is int i) values[i].B = false;
    }

    /// <summary>A float parameter's value (0 when missing).</summary>
    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float, "GetFloat") is int i ? values[i].F : 0f;

    /// <summary>An int parameter's value (0 when missing).</summary>
    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int, "GetInteger") is int i ? values[i].I : 0;

    /// <summary>A bool parameter's value, or whether a trigger is set (false when missing).</summary>
    public bool GetBool(string name)
    {
        if (controller is not null && controller.TryGetParameter(name, out int i) && controller.Parameters[i].Type == AnimatorParameterType.Trigger)
            return values[i].B;
        return Find(name, AnimatorParameterType.Bool, "GetBool") is int j && values[j].B;
    }

    internal float FloatAt(int index) => values[index].F;

    private int? Find(string name, AnimatorParameterType type, string call)
    {
        var c = controller;
        if (c is null || name is null)
        {
            if (FirstWarning(name ?? ""))
                Warn($"Animator.{call} on '{Name}': no controller has parameter '{name}'.");
            return null;
        }
        if (!c.TryGetParameter(name, out int i))
        {
            if (FirstWarning(name))
                Warn($"Animator.{call} on '{Name}': controller '{c.Name}' has no parameter '{name}'.");
            return null;
        }
        if (c.Parameters[i].Type != type)
        {
            if (FirstWarning(name))
                Warn($"Animator.{call} on '{Name}': parameter '{name}' of controller '{c.Name}' is a {c.Parameters[i].Type}, not a {type}.");
            return null;
        }
        return i;
    }

    // One warning per parameter name and animator: a per-frame setter with a typo must not flood the log. Callers
    // ask before they format the message, so the repeats cost no text either.
    private bool FirstWarning(string name)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        return warned.Add(name);
    }

    private void Warn(string message) => (GameObjectOrNull?.Host ?? EngineHost.Current)?.Log.Warning(message);

    private bool ConditionsHold(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int k = 0; k < conditions.Count; k++)
        {
            var c = conditions[k];
            ref var v = ref values[c.ParameterIndex];
            bool isInt = controller!.Parameters[c.ParameterIndex].Type == AnimatorParameterType.Int;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v.B,
                AnimatorConditionMode.IfNot => !v.B,
                AnimatorConditionMode.Greater => isInt ? v.I > c.Threshold : v.F > c.Threshold,
                AnimatorConditionMode.Less => isInt ? v.I < c.Threshold : v.F < c.Threshold,
                AnimatorConditionMode.Equals => v.I == (int)c.Threshold,
                _ => v.I != (int)c.Threshold,
            };
            if (!ok)
                return false;
        }
        return true;
    }

    // A taken transition uses up the triggers it tested.
    private void ConsumeTriggers(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int k = 0; k < conditions.Count; k++)
        {
            int i = conditions[k].ParameterIndex;
            if (controller!.Parameters[i].Type == AnimatorParameterType.Trigger)
                values[i].B = false;
        }
    }
}
