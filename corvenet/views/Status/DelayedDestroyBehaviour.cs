using Scalo.Engine;

namespace Corvenet.Views;

/// <summary>Destroys its object <see cref="delayTime"/> seconds after the object's first frame (0: at the end of that frame).</summary>
public sealed class DelayedDestroyBehaviour : Component
{
    /// <summary>Seconds to wait.</summary>
    public float delayTime;

    /// <inheritdoc />
    protected override void Start() => Destroy(GameObject, delayTime);
}
