using System.Numerics;

namespace Scalo.Engine.Animation;

/// <summary>What a state plays: a clip, or a blend of clips by a parameter.</summary>
public abstract class Motion
{
    /// <summary>A name for logs.</summary>
    public string Name { get; }

    /// <summary>Makes a motion.</summary>
    protected Motion(string name) => Name = name ?? "";

    /// <summary>Whether it repeats (its normalized time keeps growing; the integer part counts the loops).</summary>
    public abstract bool Loop { get; }

    /// <summary>Its length in seconds at speed 1 for the animator's current parameters (0 for an empty motion).</summary>
    internal abstract float LengthFor(Animator animator);

    /// <summary>Writes the pose at <paramref name="normalizedTime"/> into <paramref name="pose"/>.</summary>
    internal abstract void Sample(Animator animator, float normalizedTime, Pose pose);

    /// <summary>Root motion in metres per second in the animator object's frame.</summary>
    internal abstract Vector3 RootVelocityFor(Animator animator);

    // The phase in [0, 1] that a pose is sampled at: looping motions wrap, others hold their last pose.
    internal static float Phase(float normalizedTime, bool loop)
    {
        if (!loop)
            return normalizedTime <= 0f ? 0f : normalizedTime >= 1f ? 1f : normalizedTime;
        float f = normalizedTime - MathF.Floor(normalizedTime);
        return f;
    }
}
