using System.Numerics;

namespace Scalo.Engine.Animation;

/// <summary>
/// The pose buffers of one host's animators, kept for reuse. A player's character brings several animators (one per
/// look and detail version), each of which binds when first shown: its joint table, rest pose and pose, and the
/// scratch poses of a cross-fade. Scratch poses live only within one <see cref="Animator.WritePose"/>, so one set per
/// rig size serves every animator; a destroyed animator's binding goes back here for the next character that comes.
/// Main thread of the host.
/// </summary>
internal sealed class PosePool
{
    // What keeps a few rooms' worth of characters coming and going allocation-free, and no more.
    private const int KeptBindingsPerSize = 256;

    private readonly List<Pose>?[] scratch = new List<Pose>?[AnimationRig.MaxJoints + 1];
    private readonly int[] scratchUsed = new int[AnimationRig.MaxJoints + 1];
    private readonly Stack<Binding>?[] bindings = new Stack<Binding>?[AnimationRig.MaxJoints + 1];

    /// <summary>An animator's bound buffers for a rig of <see cref="Pose.JointCount"/> joints.</summary>
    internal sealed class Binding
    {
        public readonly Transform?[] Joints;
        public readonly Quaternion[] RestRotations;
        public readonly Vector3[] RestPositions;
        public readonly Pose Result;

        public Binding(int joints)
        {
            Joints = new Transform?[joints];
            RestRotations = new Quaternion[joints];
            RestPositions = new Vector3[joints];
            Result = new Pose(joints);
        }
    }

    /// <summary>The pool of <paramref name="host"/>'s animators.</summary>
    public static PosePool For(EngineHost host) => HostLocal<PosePool>.GetOrCreate(host, static _ => new PosePool());

    /// <summary>A binding for <paramref name="joints"/> joints: no joint found yet, the pose at rest.</summary>
    public Binding RentBinding(int joints)
    {
        if (bindings[joints] is { Count: > 0 } kept)
        {
            var b = kept.Pop();
            b.Result.Clear();
            return b;
        }
        return new Binding(joints);
    }

    /// <summary>Takes back a binding no animator uses any more; it holds no transform after this.</summary>
    public void ReturnBinding(Binding binding)
    {
        int n = binding.Joints.Length;
        var kept = bindings[n] ??= new Stack<Binding>();
        if (kept.Count >= KeptBindingsPerSize)
            return;
        Array.Clear(binding.Joints);
        kept.Push(binding);
    }

    /// <summary>A scratch pose of <paramref name="joints"/> joints, given back by <see cref="ReturnScratch"/> in reverse order.</summary>
    public Pose RentScratch(int joints)
    {
        var list = scratch[joints] ??= new List<Pose>();
        int used = scratchUsed[joints];
        if (used == list.Count)
            list.Add(new Pose(joints));
        scratchUsed[joints] = used + 1;
        return list[used];
    }

    /// <summary>Gives back the scratch pose rented last for <paramref name="joints"/> joints.</summary>
    public void ReturnScratch(int joints) => scratchUsed[joints]--;
}
