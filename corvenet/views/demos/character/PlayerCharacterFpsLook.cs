using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.InputDevices;

namespace Corvenet.Bridges.RoomSync.Character;

/// <summary>
/// A first-person view turned with the mouse: the camera sits at <see cref="cameraPoint"/> in the character's frame,
/// the mouse turns the character (yaw) and tilts the camera (pitch, within the look angles). Turning needs a locked
/// cursor, so a view that frees the cursor (a menu, Escape) stops it while the camera still follows the walk. Runs
/// only where the character is the local player. Main thread.
/// </summary>
public class PlayerCharacterFpsLook : PlayerCharacterLook
{
    /// <summary>Camera position in the character's own frame (eye height above the feet, a little forward).</summary>
    public Vector3 cameraPoint = new(0, 1.75f, 0.15f);

    /// <summary>Degrees per unit of "Mouse X" (x) and of "Mouse Y" (y).</summary>
    public (int x, int y) lookSensitivity = (8, 8);

    /// <summary>Lowest pitch, degrees (negative looks up).</summary>
    public float minLookAngle = -60f;

    /// <summary>Highest pitch, degrees.</summary>
    public float maxLookAngle = 60f;

    /// <summary>Smooth the view rotation.</summary>
    public bool useSmoothness = true;

    /// <summary>Smoothing time, seconds.</summary>
    public float smoothnessTime = 0.1f;

    /// <summary>Target view angles in degrees: x pitch, y yaw (never wrapped); z stays 0.</summary>
    public Vector3 cameraRotation;

    /// <summary>State of the smoothing.</summary>
    protected Vector3 currentCameraRotationVelocity;

    /// <summary>Smoothed view angles.</summary>
    public Vector3 smoothedCameraRotation;

    private InputSystem Input => InputSystem.For(Host);

    /// <summary>The camera and the input are alive; the flag and the client state are not consulted.</summary>
    public override bool IsReady => EngineObject.IsAlive(lookCamera) && EngineObject.IsAlive(inputController);

    /// <summary>Whether the cursor is locked, which is when the view turns.</summary>
    public bool CursorIsLocked => Input.LockState == CursorLockMode.Locked;

    /// <summary>
    /// Becoming the local player locks and hides the cursor (set, whatever state an earlier scene left it in),
    /// then finds the camera; Escape toggles it from then on.
    /// </summary>
    public override void OnStartLocalPlayer()
    {
        base.OnStartLocalPlayer();
        Input.LockState = CursorLockMode.Locked;
        Input.CursorVisible = false;
        CreateCameraControls();
    }

    /// <inheritdoc />
    public override void CreateCameraControls() => FindCamera(detach: true);

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsLocalPlayer || !IsReady)
            return;
        UpdateCameraPosition();
        UpdateCameraRotation();
        UpdateCursor();
    }

    /// <summary>A locked cursor is freed and shown; a free or confined one locked and hidden.</summary>
    public void ToggleCursor()
    {
        bool locked = CursorIsLocked;
        Input.LockState = locked ? CursorLockMode.None : CursorLockMode.Locked;
        Input.CursorVisible = locked;
    }

    /// <summary>Escape toggles the cursor.</summary>
    public void UpdateCursor()
    {
        if (inputController!.IsPaused())
            ToggleCursor();
    }

    /// <summary>The camera goes to the character's position plus its rotation applied to <see cref="cameraPoint"/>.</summary>
    public override void UpdateCameraPosition() => lookCamera!.Transform.Position = CameraWorldPoint;

    /// <summary>The camera point in the world.</summary>
    public Vector3 CameraWorldPoint => Transform.Position + Vector3.Transform(cameraPoint, Transform.Rotation);

    /// <summary>Turns the character and tilts the camera with the mouse, only while the cursor is locked.</summary>
    public override void UpdateCameraRotation()
    {
        if (!CursorIsLocked)
            return;
        cameraRotation.Y += inputController!.MouseX() * lookSensitivity.x;
        float pitch = cameraRotation.X - inputController.MouseY() * lookSensitivity.y;
        cameraRotation.X = pitch < minLookAngle ? minLookAngle : pitch > maxLookAngle ? maxLookAngle : pitch;
        if (useSmoothness)
        {
            Transform.Rotation = MathUtil.FromEulerDegrees(0, smoothedCameraRotation.Y, 0);
            smoothedCameraRotation = MathUtil.SmoothDamp(smoothedCameraRotation, cameraRotation, ref currentCameraRotationVelocity, smoothnessTime, Host.Time.DeltaTime);
            lookCamera!.Transform.Rotation = MathUtil.FromEulerDegrees(smoothedCameraRotation.X, smoothedCameraRotation.Y, 0);
        }
        else
        {
            Transform.Rotation = MathUtil.FromEulerDegrees(0, cameraRotation.Y, 0);
            lookCamera!.Transform.Rotation = MathUtil.FromEulerDegrees(cameraRotation.X, cameraRotation.Y, 0);
        }
    }
}
