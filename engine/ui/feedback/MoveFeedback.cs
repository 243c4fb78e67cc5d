using System.Numerics;

namespace Scalo.Engine.UI;

/// <summary>Moves a UI rectangle's anchored position by <see cref="By"/>.</summary>
public sealed class MoveFeedback : Feedback
{
    private Vector2 from;
    /// <summary>The rectangle to move.</summary>
    public RectTransform Target { get; }
    /// <summary>The offset to reach.</summary>
    public Vector2 By { get; set; }
    /// <summary>A move feedback.</summary>
    public MoveFeedback(RectTransform target) => Target = target;
    /// <inheritdoc />
    protected internal override void Capture() => from = Target.AnchoredPosition;
    /// <inheritdoc />
    protected internal override void Apply(float t) => Target.AnchoredPosition = from + By * t;
    /// <inheritdoc />
    protected internal override void Restore() => Target.AnchoredPosition = from;
}
