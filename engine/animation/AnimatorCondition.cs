namespace Scalo.Engine.Animation;

/// <summary>How a condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>A float or int is above the threshold.</summary>
    Greater,
    /// <summary>A float or int is below the threshold.</summary>
    Less,
    /// <summary>An int equals the threshold.</summary>
    Equals,
    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>One test of a transition.</summary>
public sealed class AnimatorCondition
{
    internal int ParameterIndex = -1;

    internal AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }

    /// <summary>The parameter tested.</summary>
    public string Parameter { get; }

    /// <summary>The comparison.</summary>
    public AnimatorConditionMode Mode { get; }

    /// <summary>The value compared against (floats and ints).</summary>
    public float Threshold { get; }
}
