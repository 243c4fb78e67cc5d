using Scalo.Engine;

namespace Zendri.Framework.UI;

/// <summary>What the alignment components share: the offsets and when they apply (when created, or at the first frame).</summary>
public abstract class AlignmentBase : Component
{
    /// <summary>Align when created (else at the first frame).</summary>
    public bool awakeApply = true;
    /// <summary>Horizontal offset (world units, or a fraction for a relative placement).</summary>
    public float xOffset;
    /// <summary>Vertical offset.</summary>
    public float yOffset;

    /// <summary>Moves the object to its place.</summary>
    public abstract void SetAlignment();

    /// <inheritdoc />
    protected override void Awake()
    {
        if (awakeApply)
            SetAlignment();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (!awakeApply)
            SetAlignment();
    }
}
