using Scalo.Engine;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Scenery;

/// <summary>Asks for 60 frames per second when created.</summary>
[LevelKind]
public sealed class FPSunlock : Component
{
    /// <summary>The frame rate asked for.</summary>
    public const int TargetFrameRate = 60;

    /// <inheritdoc />
    protected override void Awake() => Time.TargetFrameRate = TargetFrameRate;
}
