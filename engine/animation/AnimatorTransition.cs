namespace Scalo.Engine.Animation;

/// <summary>
/// A move from a state (or from any state) to <see cref="Destination"/>, taken when every condition holds and,
/// with an exit time, when the state's normalized time passes it. The two states cross-fade over
/// <see cref="Duration"/> seconds. Triggers the conditions test are reset when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    /// <summary>The state it goes to.</summary>
    public AnimatorState Destination { get; }

    /// <summary>The conditions, all of which must hold.</summary>
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>Whether it waits for <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; private set; }

    /// <summary>The normalized time it waits for (below 1 it is met once per loop).</summary>
    public float ExitTime { get; private set; }

    /// <summary>Cross-fade length in seconds (0 switches at once).</summary>
    public float Duration { get; private set; } = 0.1f;

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>Adds a condition.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (!float.IsFinite(threshold))
            throw new ArgumentException($"AnimatorTransition.When: the threshold {threshold} is not finite.", nameof(threshold));
        Destination.Layer.Controller.AssertEditable();
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Taken when a bool is true or a trigger is set.</summary>
    public AnimatorTransition WhenTrue(string parameter) => When(parameter, AnimatorConditionMode.If);

    /// <summary>Taken when a bool is false.</summary>
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, AnimatorConditionMode.IfNot);

    /// <summary>Waits for a normalized time of the state it leaves.</summary>
    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "an exit time is a finite normalized time of 0 or more");
        Destination.Layer.Controller.AssertEditable();
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Sets the cross-fade length in seconds.</summary>
    public AnimatorTransition Fade(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a fade lasts 0 or more seconds");
        Destination.Layer.Controller.AssertEditable();
        Duration = seconds;
        return this;
    }
}
