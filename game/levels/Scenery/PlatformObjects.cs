using Scalo.Engine;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>
/// Objects meant for one kind of phone only: at start the ones for this platform are switched on and the ones
/// for the other platform off.
/// </summary>
[LevelKind]
public sealed class PlatformObjects : Component
{
    /// <summary>Shown on this platform.</summary>
    public GameObject[] onlyThisPlatform = Array.Empty<GameObject>();

    /// <summary>Hidden on this platform (meant for the other one).</summary>
    public GameObject[] onlyOtherPlatform = Array.Empty<GameObject>();

    /// <inheritdoc />
    protected override void Start()
    {
        foreach (var go in onlyOtherPlatform)
            go?.SetActive(false);
        foreach (var go in onlyThisPlatform)
            go?.SetActive(true);
    }
}
