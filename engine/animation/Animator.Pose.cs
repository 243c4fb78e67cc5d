using System.Numerics;

namespace Scalo.Engine.Animation;

public sealed partial class Animator
{
    private bool bound;
    private Transform?[] joints = [];
    private Quaternion[] restRotations = [];
    private Vector3[] restPositions = [];
    private Pose? result;
    // The arrays above while bound to a rig: taken from the host's pool and given back when the animator goes.
    private PosePool.Binding? binding;
    private PosePool? pool;

    private PosePool Pool => pool ??= PosePool.For(Host);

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
        if (c?.Rig is null || IsDestroyed)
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
        ReleaseBinding();
        var rig = controller?.Rig;
        if (rig is null || IsDestroyed)
            return;
        int n = rig.JointCount;
        binding = Pool.RentBinding(n);
        joints = binding.Joints;
        restRotations = binding.RestRotations;
        restPositions = binding.RestPositions;
        result = binding.Result;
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

    /// <inheritdoc />
    protected override void OnDestroy() => ReleaseBinding();

    private void ReleaseBinding()
    {
        if (binding is not null)
            Pool.ReturnBinding(binding);
        binding = null;
        joints = [];
        restRotations = [];
        restPositions = [];
        result = null;
    }

    // Scratch poses come from the host's pool, shared by its animators (each uses them only inside its own
    // WritePose): posing allocates nothing once the first animator of a rig size has cross-faded.
    internal Pose RentScratch() => Pool.RentScratch(controller?.Rig?.JointCount ?? 0);

    internal void ReturnScratch() => Pool.ReturnScratch(controller?.Rig?.JointCount ?? 0);
}
