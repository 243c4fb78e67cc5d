namespace Scalo.Engine.Animation;

/// <summary>A state of a layer: a motion (or none), a speed and the transitions that leave it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new();
    internal int SpeedParameterIndex = -1;

    internal AnimatorState(AnimatorLayer layer, int index, string name, Motion? motion, float speed)
    {
        Layer = layer;
        Index = index;
        Name = name;
        FullPath = layer.Name + "." + name;
        Motion = motion;
        Speed = speed;
    }

    /// <summary>The layer it belongs to.</summary>
    public AnimatorLayer Layer { get; }

    /// <summary>Its index in the layer.</summary>
    public int Index { get; }

    /// <summary>Its name in the layer.</summary>
    public string Name { get; }

    /// <summary>"Layer.State".</summary>
    public string FullPath { get; }

    /// <summary>What it plays; null plays nothing (it lasts one second, so exit times still work).</summary>
    public Motion? Motion { get; }

    /// <summary>Speed factor of its motion.</summary>
    public float Speed { get; }

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; private set; }

    /// <summary>The transitions that leave it, tried in order.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Adds a transition to <paramref name="destination"/> (a state of the same layer).</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        Layer.CheckOwnState(destination);
        Layer.Controller.AssertEditable();
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }

    /// <summary>Multiplies the speed by a float parameter.</summary>
    public AnimatorState WithSpeedParameter(string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Layer.Controller.AssertEditable();
        SpeedParameter = parameter;
        return this;
    }
}
