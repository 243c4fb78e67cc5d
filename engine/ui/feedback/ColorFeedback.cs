namespace Scalo.Engine.UI;

/// <summary>Turns a graphic's colour to <see cref="To"/>.</summary>
public sealed class ColorFeedback : Feedback
{
    private Color from;
    /// <summary>The graphic to colour.</summary>
    public Graphic Target { get; }
    /// <summary>The colour to reach.</summary>
    public Color To { get; set; } = Color.White;
    /// <summary>A colour feedback.</summary>
    public ColorFeedback(Graphic target) => Target = target;
    /// <inheritdoc />
    protected internal override void Capture() => from = Target.Color;
    /// <inheritdoc />
    protected internal override void Apply(float t) => Target.Color = Color.Lerp(from, To, t);
    /// <inheritdoc />
    protected internal override void Restore() => Target.Color = from;
}
