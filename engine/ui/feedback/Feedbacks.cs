using System.Numerics;

namespace Scalo.Engine.UI;

/// <summary>Scales a transform from its value at the start to <see cref="To"/> (a punch with <see cref="Ease.PingPong"/>).</summary>
public sealed class ScaleFeedback : Feedback
{
    private Vector3 from;
    /// <summary>The transform to scale.</summary>
    public Transform Target { get; }
    /// <summary>The scale to reach.</summary>
    public Vector3 To { get; set; } = new(1.2f, 1.2f, 1f);
    /// <summary>A scale feedback.</summary>
    public ScaleFeedback(Transform target) => Target = target;
    /// <inheritdoc />
    protected internal override void Capture() => from = Target.LocalScale;
    /// <inheritdoc />
    protected internal override void Apply(float t) => Target.LocalScale = Vector3.Lerp(from, To, t);
    /// <inheritdoc />
    protected internal override void Restore() => Target.LocalScale = from;
}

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
