using System.Numerics;

namespace Scalo.Engine.Animation;

/// <summary>
/// One pose of a rig: per joint a rotation relative to the joint's rest rotation and an offset from its rest
/// position, and which joints were written (a clip that leaves a joint alone lets lower layers show through).
/// </summary>
public sealed class Pose
{
    internal readonly Quaternion[] Rotations;
    internal readonly Vector3[] Offsets;
    internal ulong Written;

    /// <summary>A rest pose of <paramref name="jointCount"/> joints.</summary>
    public Pose(int jointCount)
    {
        if (jointCount < 0 || jointCount > AnimationRig.MaxJoints)
            throw new ArgumentOutOfRangeException(nameof(jointCount), jointCount, $"a pose has 0 to {AnimationRig.MaxJoints} joints");
        Rotations = new Quaternion[jointCount];
        Offsets = new Vector3[jointCount];
        Clear();
    }

    /// <summary>Number of joints.</summary>
    public int JointCount => Rotations.Length;

    /// <summary>Sets a joint's rotation (relative to its rest rotation); a non-finite rotation is refused.</summary>
    public void SetRotation(int joint, Quaternion rotation)
    {
        if ((uint)joint >= (uint)Rotations.Length)
            return; // a clip written for a larger rig: joints this pose lacks are ignored
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W))
            throw new ArgumentException($"Pose.SetRotation: joint {joint} got the non-finite rotation {rotation}.", nameof(rotation));
        float len = rotation.LengthSquared();
        Rotations[joint] = len > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        Written |= 1UL << joint;
    }

    /// <summary>Sets a joint's offset from its rest position; a non-finite offset is refused.</summary>
    public void SetOffset(int joint, Vector3 offset)
    {
        if ((uint)joint >= (uint)Offsets.Length)
            return;
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y) || !float.IsFinite(offset.Z))
            throw new ArgumentException($"Pose.SetOffset: joint {joint} got the non-finite offset {offset}.", nameof(offset));
        Offsets[joint] = offset;
        Written |= 1UL << joint;
    }

    /// <summary>A joint's rotation relative to its rest rotation.</summary>
    public Quaternion GetRotation(int joint) => Rotations[joint];

    /// <summary>A joint's offset from its rest position.</summary>
    public Vector3 GetOffset(int joint) => Offsets[joint];

    /// <summary>Whether a joint was written since the pose was cleared.</summary>
    public bool IsWritten(int joint) => (uint)joint < (uint)Rotations.Length && (Written & (1UL << joint)) != 0;

    /// <summary>Back to the rest pose with nothing written.</summary>
    public void Clear()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        Array.Clear(Offsets);
        Written = 0;
    }

    internal void CopyValuesFrom(Pose other)
    {
        other.Rotations.AsSpan().CopyTo(Rotations);
        other.Offsets.AsSpan().CopyTo(Offsets);
    }

    // a = a blended towards b by t on the joints either wrote; a joint only one side wrote blends from the value
    // the other side carried in from below (both start as copies of the lower layers).
    internal void BlendTowards(Pose b, float t)
    {
        ulong both = Written | b.Written;
        for (int j = 0; j < Rotations.Length; j++)
        {
            if ((both & (1UL << j)) == 0)
                continue;
            Rotations[j] = Quaternion.Slerp(Rotations[j], b.Rotations[j], t);
            Offsets[j] = Vector3.Lerp(Offsets[j], b.Offsets[j], t);
        }
        Written = both;
    }
}
