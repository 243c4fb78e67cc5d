using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes;

/// <summary>
/// Puts the level's main camera where the arena is seen whole (before a player's camera rig takes it over, and
/// where no rig runs).
/// </summary>
[LevelKind]
public sealed class ArenaCamera : Component
{
    /// <summary>Where the camera stands.</summary>
    public Vector3 position = new(0, 4, -8);

    /// <summary>The point it looks at.</summary>
    public Vector3 lookAt;

    /// <inheritdoc />
    protected override void Awake()
    {
        foreach (var camera in Host.FindObjectsOfType<Camera>())
        {
            if (camera.GameObject.Tag != "MainCamera")
                continue;
            camera.Transform.Position = position;
            camera.Transform.LookAt(lookAt);
            return;
        }
    }
}
