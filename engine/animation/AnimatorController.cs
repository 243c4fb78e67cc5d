namespace Scalo.Engine.Animation;

/// <summary>
/// The state machines and parameters of a model, built in code and shared by every animator of that model
/// (each animator keeps its own parameter values and states). It is fixed once an animator uses it: names are
/// checked then, so a condition or blend that names a missing parameter fails at once, not in a frame.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorLayer> layers = new();
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private volatile bool frozen;

    /// <summary>Makes an empty controller for clips of <paramref name="rig"/> (null: no poses, state machines only).</summary>
    public AnimatorController(string name, AnimationRig? rig = null)
    {
        Name = name ?? "";
        Rig = rig;
    }

    /// <summary>A name for logs.</summary>
    public string Name { get; }

    /// <summary>The joints its clips drive, or null.</summary>
    public AnimationRig? Rig { get; }

    /// <summary>Its parameters.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    /// <summary>Its layers.</summary>
    public IReadOnlyList<AnimatorLayer> Layers => layers;

    /// <summary>Whether an animator uses it (it can no longer change).</summary>
    public bool IsFrozen => frozen;

    /// <summary>Adds a float parameter.</summary>
    public AnimatorController AddFloat(string name, float value = 0f)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException($"AnimatorController.AddFloat: the default {value} of '{name}' is not finite.", nameof(value));
        return Add(new AnimatorParameter(name, AnimatorParameterType.Float, DefaultFloat: value));
    }

    /// <summary>Adds an int parameter.</summary>
    public AnimatorController AddInt(string name, int value = 0) => Add(new AnimatorParameter(name, AnimatorParameterType.Int, DefaultInt: value));

    /// <summary>Adds a bool parameter.</summary>
    public AnimatorController AddBool(string name, bool value = false) => Add(new AnimatorParameter(name, AnimatorParameterType.Bool, DefaultBool: value));

    /// <summary>Adds a trigger parameter.</summary>
    public AnimatorController AddTrigger(string name) => Add(new AnimatorParameter(name, AnimatorParameterType.Trigger));

    private AnimatorController Add(AnimatorParameter p)
    {
        ArgumentException.ThrowIfNullOrEmpty(p.Name);
        AssertEditable();
        if (!parameterIndex.TryAdd(p.Name, parameters.Count))
            throw new ArgumentException($"Controller '{Name}' already has a parameter '{p.Name}'.", nameof(p));
        parameters.Add(p);
        return this;
    }

    /// <summary>Adds a layer; <paramref name="mask"/> names the rig joints it may move (null: all).</summary>
    public AnimatorLayer AddLayer(string name, float weight = 1f, IReadOnlyList<string>? mask = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(weight))
            throw new ArgumentException($"AnimatorController.AddLayer: the weight {weight} of '{name}' is not finite.", nameof(weight));
        AssertEditable();
        foreach (var l in layers)
            if (l.Name == name)
                throw new ArgumentException($"Controller '{Name}' already has a layer '{name}'.", nameof(name));
        var layer = new AnimatorLayer(this, layers.Count, name, Math.Clamp(weight, 0f, 1f), mask?.ToArray());
        layers.Add(layer);
        return layer;
    }

    /// <summary>The layer of that name, or null.</summary>
    public AnimatorLayer? FindLayer(string name)
    {
        foreach (var l in layers)
            if (l.Name == name) return l;
        return null;
    }

    internal bool TryGetParameter(string name, out int index) => parameterIndex.TryGetValue(name, out index);

    internal void AssertEditable()
    {
        if (frozen)
            throw new InvalidOperationException($"Controller '{Name}' is in use by an animator and can no longer change; build it completely before assigning it.");
    }

    internal int Require(string name, AnimatorParameterType? type, string user)
    {
        if (!parameterIndex.TryGetValue(name, out int i))
            throw new InvalidOperationException($"Controller '{Name}': {user} names the parameter '{name}', which it does not have.");
        if (type is { } t && parameters[i].Type != t)
            throw new InvalidOperationException($"Controller '{Name}': {user} needs '{name}' to be a {t}, but it is a {parameters[i].Type}.");
        return i;
    }

    // Shared controllers may be first used by hosts on two threads at once (tests run hosts side by side).
    private readonly object freezeGate = new();

    internal void Freeze()
    {
        if (frozen)
            return;
        lock (freezeGate)
        {
            if (frozen)
                return;
            foreach (var l in layers)
                l.Freeze(Rig);
            frozen = true;
        }
    }
}
