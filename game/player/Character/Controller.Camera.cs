using System.Numerics;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Look;

namespace Scalo.Game.Player.Character;

public partial class Controller
{
    /// <summary>The HUD's camera rig (set at initialization).</summary>
    public VirtualCamera? connectedCamera;

    /// <summary>The HUD's drag area.</summary>
    public TouchDeltaInput? touchDeltaInput;

    private IMoveJoystick? joystick;

    /// <summary>Set once the HUD references are taken.</summary>
    public bool Initialized;

    /// <summary>Movement comes from the stick.</summary>
    public bool isMobile;

    /// <summary>Field of view at initialization and its target.</summary>
    public float startFov, targetFov;

    /// <summary>Camera distance at initialization and its target.</summary>
    public float startDistance, targetDistance;

    /// <summary>The last look input applied to the camera.</summary>
    public Vector3 touchDeltaDir;

    /// <summary>
    /// Takes the HUD's camera rig, drag area and stick (the HUD calls it when the local player spawns, or at its
    /// start when the player exists), points the rig at the player and raises <see cref="OnInitialized"/>.
    /// </summary>
    public void InitializeCamera(IPlayerHud hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        connectedCamera = hud.ConnectedCamera;
        touchDeltaInput = hud.TouchDeltaInput;
        joystick = hud.TouchMoveJoystick;
        timer = hud.RunTimer;
        // Before any record is read the player stands at the level's start, unsaved.
        if (!Scalo.Game.Shell.Save.SaveSystem.IsLoaded && Scalo.Game.Levels.Course.InputSpawn.For(Host) is { spawnpoints.Count: > 0 })
        {
            TrySetSpawnpoint(0, false);
            // Without a save system no restore follows: the player goes to the start now.
            if (Scalo.Game.Shell.Save.SaveSystem.Instance is null)
                Respawn(true);
        }
        isMobile = true;
        startFov = targetFov = connectedCamera.FieldOfView;
        connectedCamera.LookAt = mainCameraPoint ?? Transform;
        connectedCamera.Follow = mainCameraPoint ?? Transform;
        startDistance = targetDistance = connectedCamera.CameraDistance;
        respawnAdCount = 3;
        Initialized = true;
        Mine.Initialized?.Invoke();
    }

    /// <summary>Turns the camera's heading and the model to face along <paramref name="direction"/>.</summary>
    public void SetDirection(Vector3 direction)
    {
        direction.Y = 0;
        if (direction.LengthSquared() < 1e-10f)
            return;
        float yaw = MathF.Atan2(direction.X, direction.Z);
        if (connectedCamera is not null)
            connectedCamera.HorizontalAxis.Value = yaw * (180f / MathF.PI);
        if (model is not null)
            model.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private void CameraStep()
    {
        if (connectedCamera is null)
            return;
        var delta = touchDeltaInput?.TouchDelta ?? Vector2.Zero;
        touchDeltaDir = new Vector3(delta.X * 0.35f, delta.Y * 0.35f, 0);
        connectedCamera.HorizontalAxis.InputValue = touchDeltaDir.X;
        connectedCamera.VerticalAxis.InputValue = touchDeltaDir.Y;
        connectedCamera.FieldOfView += (targetFov - connectedCamera.FieldOfView) * 0.1f;
        connectedCamera.CameraDistance += (targetDistance - connectedCamera.CameraDistance) * 0.1f;
    }
}
