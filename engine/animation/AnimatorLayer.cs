namespace Scalo.Engine.Animation;

/// <summary>
/// One state machine of a controller. Its pose overrides the layers below on the joints of its mask, by its
/// weight (the first layer always counts fully).
/// </summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyState = new();
    private readonly IReadOnlyList<string>? maskJoints;

    internal AnimatorLayer(AnimatorController controller, int index, string name, float weight, IReadOnlyList<string>? mask)
    {
        Controller = controller;
        Index = index;
        Name = name;
        DefaultWeight = weight;
        maskJoints = mask;
    }

    /// <summary>The controller it belongs to.</summary>
    public AnimatorController Controller { get; }

    /// <summary>Its index.</summary>
    public int Index { get; }

    /// <summary>Its name (the first part of its states' full paths).</summary>
    public string Name { get; }

    /// <summary>The weight a new animator starts with.</summary>
    public float DefaultWeight { get; }

    /// <summary>The joints it may move, or null for all.</summary>
    public IReadOnlyList<string>? MaskJoints => maskJoints;

    /// <summary>Its states.</summary>
    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Transitions tried from whatever state is current, before the state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    /// <summary>The state an animator enters first (the first added unless set).</summary>
    public AnimatorState? DefaultState { get; set; }

    internal ulong Mask = ulong.MaxValue;

    /// <summary>Adds a state.</summary>
    public AnimatorState AddState(string name, Motion? motion, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(speed) || speed < 0f)
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "a state's speed is finite and 0 or more");
        Controller.AssertEditable();
        foreach (var s in states)
            if (s.Name == name)
                throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(this, states.Count, name, motion, speed);
        states.Add(state);
        DefaultState ??= state;
        return state;
    }

    /// <summary>Adds a transition taken from any state.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        CheckOwnState(destination);
        Controller.AssertEditable();
        var t = new AnimatorTransition(destination);
        anyState.Add(t);
        return t;
    }

    /// <summary>The state of that name, or null.</summary>
    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s.Name == name) return s;
        return null;
    }

    internal void CheckOwnState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Layer != this)
            throw new ArgumentException($"State '{state.FullPath}' is not in layer '{Name}'.", nameof(state));
    }

    internal void Freeze(AnimationRig? rig)
    {
        Mask = maskJoints is null ? ulong.MaxValue : rig is null
            ? throw new InvalidOperationException($"Layer '{Name}' has a joint mask but controller '{Controller.Name}' has no rig.")
            : rig.MaskOf(maskJoints);
        foreach (var s in states)
        {
            s.SpeedParameterIndex = s.SpeedParameter is null ? -1 : Controller.Require(s.SpeedParameter, AnimatorParameterType.Float, $"speed of state '{s.FullPath}'");
            if (s.Motion is BlendTree1D tree)
                tree.ParameterIndex = Controller.Require(tree.Parameter, AnimatorParameterType.Float, $"blend '{tree.Name}'");
            foreach (var t in s.Transitions)
                FreezeConditions(t);
        }
        foreach (var t in anyState)
            FreezeConditions(t);
    }

    private void FreezeConditions(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            int i = Controller.Require(c.Parameter, null, $"a transition to '{t.Destination.FullPath}'");
            var type = Controller.Parameters[i].Type;
            bool fits = c.Mode switch
            {
                AnimatorConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                AnimatorConditionMode.IfNot => type == AnimatorParameterType.Bool,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                _ => type == AnimatorParameterType.Int,
            };
            if (!fits)
                throw new InvalidOperationException($"Controller '{Controller.Name}': condition {c.Mode} cannot test the {type} parameter '{c.Parameter}' (transition to '{t.Destination.FullPath}').");
            c.ParameterIndex = i;
        }
    }
}
