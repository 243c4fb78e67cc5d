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
