namespace Scalo.Engine.UI;

/// <summary>Easing of a tween.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Starts fast, slows down.</summary>
    OutQuad,
    /// <summary>Starts slow, speeds up.</summary>
    InQuad,
    /// <summary>Slow at both ends.</summary>
    InOutQuad,
    /// <summary>Goes to the target and back (a punch).</summary>
    PingPong,
}

/// <summary>
/// One animated change of a <see cref="FeedbackPlayer"/>: it remembers the target's value when the player starts,
/// moves it over <see cref="Duration"/> after <see cref="Delay"/>, and can put the remembered value back.
/// </summary>
public abstract class Feedback
{
    /// <summary>Seconds to wait after the player starts.</summary>
    public float Delay { get; set; }
    /// <summary>Seconds the change takes.</summary>
    public float Duration { get; set; } = 0.3f;
    /// <summary>Easing.</summary>
    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>Remembers the target's current value (called when the player starts).</summary>
    protected internal abstract void Capture();
    /// <summary>Applies progress <paramref name="t"/> in 0..1 (already eased).</summary>
    protected internal abstract void Apply(float t);
    /// <summary>Puts the remembered value back.</summary>
    protected internal abstract void Restore();

    internal float Eased(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Ease switch
        {
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InQuad => t * t,
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
            Ease.PingPong => t < 0.5f ? t * 2 : (1 - t) * 2,
            _ => t,
        };
    }
}
