using Scalo.Engine;

namespace Zendri.Framework.UI;

/// <summary>Destroys its object <see cref="seconds"/> after <see cref="OnStart"/> (wired in a scene).</summary>
public sealed class DestroyWithDelay : Component
{
    /// <summary>Seconds of scaled time before the object goes.</summary>
    public float seconds = 3;

    /// <summary>Starts the countdown.</summary>
    public void OnStart() => Destroy(GameObject, seconds);
}
