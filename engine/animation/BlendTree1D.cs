using System.Numerics;

namespace Scalo.Engine.Animation;

/// <summary>
/// Clips blended by one float parameter: each child sits at a threshold, and a value between two thresholds
/// mixes those two (all children share one normalized time, so a walk and a run keep their feet in step).
/// </summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<(float Threshold, AnimationClip Clip)> children = new();
    internal int ParameterIndex = -1;

    /// <summary>Makes a blend by the float parameter <paramref name="parameter"/>.</summary>
    public BlendTree1D(string name, string parameter) : base(name) => Parameter = parameter ?? throw new ArgumentNullException(nameof(parameter));

    /// <summary>The float parameter that picks the mix.</summary>
    public string Parameter { get; }

    /// <summary>Number of children.</summary>
    public int Count => children.Count;

    /// <summary>Adds a clip at a threshold (kept sorted by threshold).</summary>
    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(threshold))
            throw new ArgumentException($"BlendTree1D.Add: the threshold {threshold} is not finite.", nameof(threshold));
        int i = 0;
        while (i < children.Count && children[i].Threshold <= threshold) i++;
        children.Insert(i, (threshold, clip));
        return this;
    }

    /// <inheritdoc />
    public override bool Loop
    {
        get
        {
            foreach (var c in children)
                if (c.Clip.IsLooping) return true;
            return false;
        }
    }

    // The two children around the parameter's value and the weight of the second.
    private (int A, int B, float T) Pick(Animator animator)
    {
        int n = children.Count;
        if (n == 0) return (-1, -1, 0f);
        float v = ParameterIndex >= 0 ? animator.FloatAt(ParameterIndex) : 0f;
        if (n == 1 || v <= children[0].Threshold) return (0, 0, 0f);
        if (v >= children[n - 1].Threshold) return (n - 1, n - 1, 0f);
        int hi = 1;
        while (children[hi].Threshold < v) hi++;
        float lo = children[hi - 1].Threshold, span = children[hi].Threshold - lo;
        return (hi - 1, hi, span > 0f ? (v - lo) / span : 0f);
    }

    internal override float LengthFor(Animator animator)
    {
        var (a, b, t) = Pick(animator);
        if (a < 0) return 0f;
        return children[a].Clip.Length + (children[b].Clip.Length - children[a].Clip.Length) * t;
    }

    internal override void Sample(Animator animator, float normalizedTime, Pose pose)
    {
        var (a, b, t) = Pick(animator);
        if (a < 0) return;
        children[a].Clip.Sample(animator, normalizedTime, pose);
        if (a == b || t <= 0f) return;
        var other = animator.RentScratch();
        try
        {
            other.CopyValuesFrom(pose);
            other.Written = 0;
            children[b].Clip.Sample(animator, normalizedTime, other);
            pose.BlendTowards(other, t);
        }
        finally
        {
            animator.ReturnScratch();
        }
    }

    internal override Vector3 RootVelocityFor(Animator animator)
    {
        var (a, b, t) = Pick(animator);
        if (a < 0) return Vector3.Zero;
        return Vector3.Lerp(children[a].Clip.RootVelocity, children[b].Clip.RootVelocity, t);
    }
}
