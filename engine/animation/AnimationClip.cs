using System.Numerics;

namespace Scalo.Engine.Animation;

/// <summary>Writes a pose for a phase in [0, 1] of a clip (0 at the start, 1 at the end).</summary>
public delegate void PoseSampler(float phase, Pose pose);

/// <summary>
/// A procedural clip: a length, a loop flag, a sampler that writes joint rotations and offsets for a phase, and an
/// optional root motion. A clip without a sampler writes nothing; a zero-length clip ends as soon as it advances.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly PoseSampler? sampler;

    /// <summary>Makes a clip.</summary>
    public AnimationClip(string name, float length, bool loop, PoseSampler? sampler, Vector3 rootVelocity = default) : base(name)
    {
        if (!float.IsFinite(length) || length < 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length is 0 or more seconds");
        if (!float.IsFinite(rootVelocity.X) || !float.IsFinite(rootVelocity.Y) || !float.IsFinite(rootVelocity.Z))
            throw new ArgumentException($"AnimationClip '{name}': the root velocity {rootVelocity} is not finite.", nameof(rootVelocity));
        Length = length;
        IsLooping = loop;
        this.sampler = sampler;
        RootVelocity = rootVelocity;
    }

    /// <summary>Seconds at speed 1.</summary>
    public float Length { get; }

    /// <summary>Whether it repeats.</summary>
    public bool IsLooping { get; }

    /// <summary>Root motion in metres per second in the animator object's frame.</summary>
    public Vector3 RootVelocity { get; }

    /// <inheritdoc />
    public override bool Loop => IsLooping;

    /// <summary>Writes the pose at a phase in [0, 1].</summary>
    public void SampleAt(float phase, Pose pose) => sampler?.Invoke(phase, pose);

    internal override float LengthFor(Animator animator) => Length;

    internal override void Sample(Animator animator, float normalizedTime, Pose pose) => sampler?.Invoke(Phase(normalizedTime, IsLooping), pose);

    internal override Vector3 RootVelocityFor(Animator animator) => RootVelocity;
}
