namespace Scalo.Engine.Animation;

/// <summary>
/// The joints a controller's clips drive, by name and index. An animator binds each joint to the descendant of
/// its object with that name, so models built to one rig share clips and controllers.
/// </summary>
/// <remarks>Immutable once made; at most <see cref="MaxJoints"/> joints (a pose keeps its written joints in one 64-bit mask).</remarks>
public sealed class AnimationRig
{
    /// <summary>The most joints a rig may have.</summary>
    public const int MaxJoints = 64;

    private readonly string[] names;
    private readonly Dictionary<string, int> index;

    /// <summary>Makes a rig of distinct joint names.</summary>
    public AnimationRig(string name, IReadOnlyList<string> jointNames)
    {
        ArgumentNullException.ThrowIfNull(jointNames);
        if (jointNames.Count > MaxJoints)
            throw new ArgumentException($"A rig has at most {MaxJoints} joints; '{name}' has {jointNames.Count}.", nameof(jointNames));
        Name = name;
        names = jointNames.ToArray();
        index = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
            if (string.IsNullOrEmpty(names[i]) || !index.TryAdd(names[i], i))
                throw new ArgumentException($"Rig '{name}': joint name '{names[i]}' is empty or repeated.", nameof(jointNames));
    }

    /// <summary>A name for logs.</summary>
    public string Name { get; }

    /// <summary>Number of joints.</summary>
    public int JointCount => names.Length;

    /// <summary>The name of joint <paramref name="joint"/>.</summary>
    public string JointName(int joint) => names[joint];

    /// <summary>The index of a joint, or -1 when the rig has none of that name.</summary>
    public int IndexOf(string jointName) => index.TryGetValue(jointName, out int i) ? i : -1;

    /// <summary>The mask bits of the named joints (for layer masks); an unknown name is an error.</summary>
    public ulong MaskOf(IEnumerable<string> jointNames)
    {
        ulong mask = 0;
        foreach (var n in jointNames)
        {
            int i = IndexOf(n);
            if (i < 0)
                throw new ArgumentException($"Rig '{Name}' has no joint '{n}'.", nameof(jointNames));
            mask |= 1UL << i;
        }
        return mask;
    }

    /// <summary>The mask with every joint of the rig.</summary>
    public ulong AllJoints => names.Length == 64 ? ulong.MaxValue : (1UL << names.Length) - 1;
}
