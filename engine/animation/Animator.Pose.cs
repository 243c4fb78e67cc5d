using System.Numerics;

namespace Scalo.Engine.Animation;

public sealed partial class Animator
{
    private bool bound;
    private Transform?[] joints = [];
    private Quaternion[] restRotations = [];
    private Vector3[] restPositions = [];
    private Pose? result;
    private readonly List<Pose> scratch = new();
    private int scratchUsed;

    /// <summary>The transform bound to rig joint <paramref name="joint"/>, or null when the model lacks it.</summary>
    public Transform? GetJoint(int joint)
    {
        EnsureBound();
        return (uint)joint < (uint)joints.Length ? joints[joint] : null;
    }

    /// <summary>The transform bound to the rig joint of that name, or null.</summary>
    public Transform? GetJoint(string name) => controller?.Rig is { } rig ? GetJoint(rig.IndexOf(name)) : null;

    /// <summary>
    /// Finds the rig's joints again under the object (after the model changed) and takes their current local
    /// poses as the rest pose.
    /// </summary>
    public void Rebind()
    {
        bound = false;
        EnsureBound();
    }

    /// <summary>The pose last written by <see cref="WritePose"/> (rest before the first).</summary>
    public Pose? LastPose => result;

    /// <summary>Evaluates the layers at their current times and writes the pose to the joints.</summary>
    public void WritePose()
    {
        var c = controller;
        if (c?.Rig is null)
            return;
        EnsureBound();
        var pose = result!;
        pose.Clear();
        for (int i = 0; i < layers.Length; i++)
        {
            ref var run = ref layers[i];
            float weight = run.Weight;
            if (run.State < 0 || weight <= 0f)
                continue;
            var layer = c.Layers[i];
            var a = RentScratch();
            var b = run.Next >= 0 ? RentScratch() : null;
            try
            {
                SampleState(layer.States[run.State], run.Time, pose, a);
                if (b is not null)
                {
                    SampleState(layer.States[run.Next], run.NextTime, pose, b);
                    a.BlendTowards(b, run.FadeDuration > 0f ? run.FadeElapsed / run.FadeDuration : 1f);
                }
                Apply(pose, a, a.Written & layer.Mask, weight);
            }
            finally
            {
                if (b is not null) ReturnScratch();
                ReturnScratch();
            }
        }
        for (int j = 0; j < joints.Length; j++)
        {
            var t = joints[j];
            if (t is null)
                continue;
            t.LocalRotation = restRotations[j] * pose.Rotations[j];
            t.LocalPosition = restPositions[j] + pose.Offsets[j];
        }
    }

    private void SampleState(AnimatorState state, float time, Pose below, Pose into)
    {
        into.CopyValuesFrom(below);
        into.Written = 0;
        state.Motion?.Sample(this, time, into);
    }

    private static void Apply(Pose pose, Pose layer, ulong joints, float weight)
    {
        for (int j = 0; joints != 0; j++, joints >>= 1)
        {
            if ((joints & 1) == 0)
                continue;
            if (weight >= 1f)
            {
                pose.Rotations[j] = layer.Rotations[j];
                pose.Offsets[j] = layer.Offsets[j];
            }
            else
            {
                pose.Rotations[j] = Quaternion.Slerp(pose.Rotations[j], layer.Rotations[j], weight);
                pose.Offsets[j] = Vector3.Lerp(pose.Offsets[j], layer.Offsets[j], weight);
            }
            pose.Written |= 1UL << j;
        }
    }

    private void EnsureBound()
    {
        if (bound)
            return;
        bound = true;
        var rig = controller?.Rig;
        int n = rig?.JointCount ?? 0;
        joints = new Transform?[n];
        restRotations = new Quaternion[n];
        restPositions = new Vector3[n];
        result = rig is null ? null : new Pose(n);
        scratch.Clear();
        scratchUsed = 0;
        if (rig is null)
            return;
        Find(Transform, rig);
        for (int j = 0; j < n; j++)
        {
            restRotations[j] = joints[j]?.LocalRotation ?? Quaternion.Identity;
            restPositions[j] = joints[j]?.LocalPosition ?? Vector3.Zero;
        }
    }

    // Depth-first from the object: the first transform of each joint name wins.
    private void Find(Transform t, AnimationRig rig)
    {
        int j = rig.IndexOf(t.GameObject.Name);
        if (j >= 0 && joints[j] is null)
            joints[j] = t;
        for (int i = 0; i < t.ChildCount; i++)
            Find(t.GetChild(i), rig);
    }

    // Scratch poses are kept per animator and reused: posing allocates nothing after the first frames.
    internal Pose RentScratch()
    {
        if (scratchUsed == scratch.Count)
            scratch.Add(new Pose(controller?.Rig?.JointCount ?? 0));
        return scratch[scratchUsed++];
    }

    internal void ReturnScratch() => scratchUsed--;
}
