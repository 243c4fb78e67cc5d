namespace Scalo.Engine.UI;

/// <summary>Fades a canvas group's alpha to <see cref="To"/>.</summary>
public sealed class FadeFeedback : Feedback
{
    private float from;
    /// <summary>The group to fade.</summary>
    public CanvasGroup Target { get; }
    /// <summary>The alpha to reach.</summary>
    public float To { get; set; }
    /// <summary>A fade feedback.</summary>
    public FadeFeedback(CanvasGroup target) => Target = target;
    /// <inheritdoc />
    protected internal override void Capture() => from = Target.Alpha;
    /// <inheritdoc />
    protected internal override void Apply(float t) => Target.Alpha = from + (To - from) * t;
    /// <inheritdoc />
    protected internal override void Restore() => Target.Alpha = from;
}
